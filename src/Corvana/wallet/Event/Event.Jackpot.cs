namespace Halvo.Wallet;

public static partial class Event
{
    /// <summary>The answer to a jackpot claim as soon as it arrives: null on success, else the error (the credit itself waits for the wheel).</summary>
    public static Action<string?> OnJackpotClaimResult = static _ => { };
}
