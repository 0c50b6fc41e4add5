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

/// <summary>Supplies the player's wallet keys for a quiz verdict, read inside the verdict's own write
/// transaction. The wallet module replaces the neutral default, which sends no balance at all (a balance of 0
/// would read as one).</summary>
public interface IWalletReplySource
{
    WalletReplyFields Read(DbConnection connection, string playerId);

    /// <summary>The verdict's wallet keys after a judged answer; the wallet may grant a win for a right one,
    /// counted once under <paramref name="answerKey"/>.</summary>
    WalletReplyFields ReadAfterAnswer(DbConnection connection, string playerId, string answerKey, bool correct) =>
        Read(connection, playerId);
}

public sealed class NoWalletReplySource : IWalletReplySource
{
    public WalletReplyFields Read(DbConnection connection, string playerId) => WalletReplyFields.Neutral;
}
