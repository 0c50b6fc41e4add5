namespace Halvo.Wallet;

public static partial class Event
{
    /// <summary>The answer to a jackpot claim as soon as it arrives: null on success, else the error (the credit itself waits for the wheel).</summary>
    public static Action<string?> OnJackpotClaimResult = static _ => { };

    /// <summary>A successful claim's answer as soon as it arrives, just before <see cref="OnJackpotClaimResult"/>, for checking what it reveals.</summary>
    public static Action<BaseResponse> OnJackpotClaimAnswer = static _ => { };
}
