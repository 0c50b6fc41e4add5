using Corvana.Server.Storage;
using System.Data.Common;

namespace Corvana.Server.Wallet.Storage;

/// <summary>
/// Everything one wallet request needs to know about a player, read in one statement: balance, the clocks
/// and today's counters (withdrawals included), and whether the request's key already counted.
/// </summary>
internal sealed record WalletView(long Balance, bool Counted, WalletPlayer State)
{
    private const string Columns =
        "w.next_win_time, w.next_jackpot_time, w.ad_remainder_msats, w.counted_day, w.wins_today, w.ads_today, w.withdrawn_today " +
        "FROM (SELECT 1 AS one) AS o LEFT JOIN wallet_players w ON w.player_uid = $p;";

    private const string KeyedSql =
        "SELECT w.balance, (SELECT COUNT(*) FROM wallet_ledger WHERE player_uid = $p AND idempotency_key = $k), " + Columns;

    // a plain read has no key to look up: it does not descend the ledger's (largest) index at all
    private const string UnkeyedSql = "SELECT w.balance, 0, " + Columns;

    public long WinsToday => State.WinsToday;

    public long AdsToday => State.AdsToday;

    public long WithdrawnToday => State.WithdrawnToday;

    public static WalletView Read(DbConnection c, string player, string? key, long nowMs)
    {
        var day = WalletPlayer.DayOf(nowMs);
        Func<DbDataReader, WalletView> map = r => new WalletView(Long(r, 0), Long(r, 1) > 0,
            new WalletPlayer(Long(r, 2), Long(r, 3), Long(r, 4), Long(r, 5), Long(r, 6), Long(r, 7), Long(r, 8)).On(day));
        return (key is null ? c.Query(UnkeyedSql, map, ("$p", player)) : c.Query(KeyedSql, map, ("$p", player), ("$k", key))).Single();
    }

    /// <summary>
    /// Appends a ledger row on top of this view's balance (the caller checked the key and the sign) and writes
    /// the player's row with the new balance, and with <paramref name="state"/> when the write changes it too.
    /// </summary>
    public long Append(DbConnection c, string player, long delta, string reason, string key, long nowMs, WalletPlayer? state = null)
    {
        var after = checked(Balance + delta);
        if (after < 0)
            throw new WalletException(400, "Your balance is too low for this");
        WalletPlayer.WriteEntry(c, player, delta, reason, key, nowMs, after, state);
        return after;
    }

    private static long Long(DbDataReader r, int i) => r.IsDBNull(i) ? 0 : r.GetInt64(i);
}
