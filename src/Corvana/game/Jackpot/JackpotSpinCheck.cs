/*
 * Gathers every mismatch in a list instead of stopping at the first, and an empty list is what the
 * verdict reads as fixed. JackpotWheel calls it once the wheel has stopped and the claim's answer
 * is in, passing the commitment it kept when the spin started. Nothing is stored here, so the
 * result depends on the arguments alone.
 */
using System.Globalization;
using Corvana.Game.State.Fairness;
using Halvo.Wallet;

namespace Corvana.Game.Jackpot;

/// <summary>
/// The game's own check of a jackpot spin: SHA-256 of the amount and nonce the claim revealed must be the
/// commitment the game was shown before the spin, and the revealed amount the one the wheel landed on.
/// </summary>
public static class JackpotSpinCheck
{
    public const string FixedText = "Fixed before your spin";
    public const string NoCommitment = "No commitment was shown before your spin, so it cannot be checked.";
    public const string NothingRevealed = "The claim's answer revealed no amount and nonce, so the spin cannot be checked.";
    public const string BadNonce = "The revealed nonce is not 32 bytes of hex.";

    public static JackpotSpinVerdict Check(string? committedBefore, long landedAmount, BaseResponse? answer)
    {
        var problems = new List<string>();
        var amount = answer?.revealedAmount_jackpotWheel;
        var nonce = answer?.revealedNonce_jackpotWheel;
        // A missing commitment already rules out a fixed verdict, yet the nonce's form and the
        // landed amount are still checked.
        if (committedBefore is null)
            problems.Add(NoCommitment);
        if (amount is null || nonce is null)
        {
            problems.Add(NothingRevealed);
            return new JackpotSpinVerdict(problems);
        }

        var nonceBytes = NonceBytes(nonce);
        // A malformed nonce skips the hash comparison, whose message needs the decoded bytes.
        if (nonceBytes is null)
            problems.Add(BadNonce);
        else if (committedBefore is not null && !JackpotCommitment.Matches(committedBefore, amount.Value, nonce))
            problems.Add(string.Format(CultureInfo.InvariantCulture,
                "SHA-256 of the revealed {0} sats and nonce is {1}, not the commitment shown before your spin, {2}.",
                amount.Value, JackpotCommitment.Compute(amount.Value, nonceBytes), committedBefore));
        // The server's own statement is optional: null adds no problem. Case is ignored because
        // hex digits may come in either.
        if (answer!.revealedCommitment_jackpotWheel is { } stated && committedBefore is not null
            && !string.Equals(stated, committedBefore, StringComparison.OrdinalIgnoreCase))
            problems.Add($"The server names {stated} as the commitment before the claim, but {committedBefore} was shown before your spin.");
        if (amount.Value != landedAmount)
            problems.Add(string.Format(CultureInfo.InvariantCulture,
                "The wheel landed on {0} sats, but the server revealed {1} sats.", landedAmount, amount.Value));
        return new JackpotSpinVerdict(problems);
    }

    private static byte[]? NonceBytes(string hex)
    {
        // Two digits per byte; FromHexString alone would accept any even length, so a shorter
        // nonce would pass.
        if (hex.Length != JackpotCommitment.NonceBytes * 2)
            return null;
        try
        {
            return Convert.FromHexString(hex);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
