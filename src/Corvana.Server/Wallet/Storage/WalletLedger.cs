using Corvana.Server.Storage;
using System.Data.Common;

namespace Corvana.Server.Wallet.Storage;

/// <summary>
/// The ledger's SQL. A player's balance is the <c>balance_after</c> of their newest row, kept on their
/// wallet_players row too so it is read without touching the ledger. Callers run
/// check and append inside one write (the database's single writer serialises them; a server database
/// would lock the player's wallet_players row first), so a balance is never read stale.
/// </summary>
internal static class WalletLedger
{
    public const string Win = "win";
    public const string Jackpot = "jackpot";
    public const string Ad = "ad";
    public const string Reward = "reward";
    public const string Referral = "referral";
    public const string Withdrawal = "withdrawal";
    public const string Reversal = "withdrawal-reversal";

    public static long Balance(DbConnection c, string player) =>
        c.Scalar<long?>("SELECT balance FROM wallet_players WHERE player_uid = $p;", ("$p", player)) ?? 0;

    /// <summary>
    /// Appends one row and returns the balance it leaves, or null when the key already counted. A debit
    /// larger than the balance throws; nothing is written then.
    /// </summary>
    public static long? Append(DbConnection c, string player, long delta, string reason, string key, long nowMs)
    {
        var after = checked(Balance(c, player) + delta);
        if (after < 0)
            throw new WalletException(400, "Your balance is too low for this");
        var rows = c.Execute(WalletPlayer.LedgerInsert + " ON CONFLICT (player_uid, idempotency_key) DO NOTHING;",
            ("$p", player), ("$ld", delta), ("$lr", reason), ("$lk", key), ("$b", after), ("$lt", nowMs));
        if (rows == 0)
            return null;
        WalletPlayer.WriteBalance(c, player, after);
        return after;
    }
}
