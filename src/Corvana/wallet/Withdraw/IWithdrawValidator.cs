namespace Halvo.Wallet;

/// <summary>One local check of the device before a withdrawal.</summary>
public interface IWithdrawValidator
{
    /// <summary>The validator's name, compared case-insensitively.</summary>
    string ValidatorKey { get; }

    bool Check(out string error);
}
