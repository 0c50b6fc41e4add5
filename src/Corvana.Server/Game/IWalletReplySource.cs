using System.Text.Json;
using System.Data.Common;

namespace Corvana.Server.Game;

/// <summary>The wallet keys that lead every quiz verdict (the client hands the verdict to its wallet).</summary>
public sealed record WalletReplyFields(
    bool Active,
    long? CurrentWalletAmount,
    JsonElement? WinConfig,
    long WithdrawMin,
    long NextWinJackpotWheel,
    long NextWinTimeJackpotWheel,
    JsonElement? JackpotNotifications,
    string? NextWinCommitmentJackpotWheel = null)
{
    /// <summary>Values the client reads as "not sent" (−1, no balance key) or inactive.</summary>
    public static readonly WalletReplyFields Neutral = new(false, null, null, -1, -1, 0, null);
}

/// <summary>Supplies the player's wallet keys for a quiz verdict and credits a right answer. The wallet module
/// replaces the neutral default, which sends no balance at all (a balance of 0 would read as one).</summary>
/// <remarks>A verdict calls <see cref="CreditAnswer"/> inside its write for a right answer and reads the keys with
/// <see cref="ReadCommitted"/> on a reader once the write committed, so the single writer does no wallet reads
/// unless a win may be due.</remarks>
public interface IWalletReplySource
{
    WalletReplyFields Read(DbConnection connection, string playerId);

    /// <summary>The verdict's keys, read after its write committed: the wallet may remember what it saw there.</summary>
    WalletReplyFields ReadCommitted(DbConnection connection, string playerId) => Read(connection, playerId);

    /// <summary>The earliest time (Unix ms) a right answer of this player could win, known without a lookup: a next
    /// win time seen committed (it only ever moves later). 0 when none was seen.</summary>
    long WinPossibleFrom(string playerId) => 0;

    /// <summary>Inside the verdict's write: the wallet may grant a win for a right answer, counted once under
    /// <paramref name="answerKey"/>; <paramref name="winPossibleFrom"/> is what <see cref="WinPossibleFrom"/> said before the write.</summary>
    void CreditAnswer(DbConnection connection, string playerId, string answerKey, long winPossibleFrom)
    {
    }

    /// <summary>The verdict's wallet keys after a judged answer, credit and read on one connection.</summary>
    WalletReplyFields ReadAfterAnswer(DbConnection connection, string playerId, string answerKey, bool correct)
    {
        if (correct)
            CreditAnswer(connection, playerId, answerKey, 0);
        return Read(connection, playerId);
    }
}

public sealed class NoWalletReplySource : IWalletReplySource
{
    public WalletReplyFields Read(DbConnection connection, string playerId) => WalletReplyFields.Neutral;
}
