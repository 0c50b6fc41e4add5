using Corvana.Game.State.Fairness;

namespace Corvana.Server.Wallet.Jackpot;

/// <summary>
/// A player's next jackpot amount and the secret nonce beside it. Every reply carries the commitment; the
/// nonce leaves the server only in the reply to the claim that pays this amount.
/// </summary>
public sealed record JackpotOffer(long Amount, byte[]? Nonce)
{
    public static readonly JackpotOffer None = new(0, null);

    /// <summary>SHA-256(amount ‖ nonce) as lowercase hex; none when there is nothing to commit to.</summary>
    public string? Commitment => Nonce is null || Amount <= 0 ? null : JackpotCommitment.Compute(Amount, Nonce);

    public string? NonceHex => Nonce is null ? null : Convert.ToHexStringLower(Nonce);
}
