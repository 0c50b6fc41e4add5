using Corvana.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Corvana.Server.Wallet.Storage;

/// <summary>
/// Everything one wallet request needs to know about a player, read in one statement: balance, today's
/// withdrawals, the clocks and counters, and whether the request's key already counted.
/// </summary>
internal sealed record WalletView(long Balance, long WithdrawnToday, bool Counted, WalletPlayer State)
{
    private const string Sql =
        "SELECT (SELECT balance_after FROM wallet_ledger WHERE player_uid = $p ORDER BY id DESC LIMIT 1), " +
        "(SELECT SUM(amount) FROM wallet_withdrawals WHERE player_uid = $p AND created_at >= $day AND status <> 'failed'), " +
        "(SELECT COUNT(*) FROM wallet_ledger WHERE player_uid = $p AND idempotency_key = $k), " +
        "w.next_win_time, w.next_jackpot_time, w.ad_remainder_msats, w.counted_day, w.wins_today, w.ads_today " +
        "FROM (SELECT 1 AS one) AS o LEFT JOIN wallet_players w ON w.player_uid = $p;";

    public long WinsToday => State.WinsToday;

    public long AdsToday => State.AdsToday;

    public static WalletView Read(SqliteConnection c, string player, string? key, long nowMs)
    {
        var day = WalletPlayer.DayOf(nowMs);
        return c.Query(Sql, r => new WalletView(Long(r, 0), Long(r, 1), Long(r, 2) > 0,
                new WalletPlayer(Long(r, 3), Long(r, 4), Long(r, 5), Long(r, 6), Long(r, 7), Long(r, 8)).On(day)),
            ("$p", player), ("$day", day), ("$k", key ?? "")).Single();
    }

    /// <summary>Appends a ledger row on top of this view's balance (the caller checked the key and the sign).</summary>
    public long Append(SqliteConnection c, string player, long delta, string reason, string key, long nowMs)
    {
        var after = checked(Balance + delta);
        if (after < 0)
            throw new WalletException(400, "Your balance is too low for this");
        c.Execute(
            "INSERT INTO wallet_ledger(player_uid, delta, reason, idempotency_key, balance_after, created_at) VALUES ($p, $d, $r, $k, $b, $t);",
            ("$p", player), ("$d", delta), ("$r", reason), ("$k", key), ("$b", after), ("$t", nowMs));
        return after;
    }

    private static long Long(SqliteDataReader r, int i) => r.IsDBNull(i) ? 0 : r.GetInt64(i);
}
