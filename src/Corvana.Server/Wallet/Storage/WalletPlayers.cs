using Corvana.Server.Storage;
using System.Data.Common;

namespace Corvana.Server.Wallet.Storage;

/// <summary>
/// A player's wallet clocks and today's counters: the next win, the next jackpot spin, ad revenue too small
/// to pay yet, and the sats won, earned from ads and withdrawn on <see cref="Day"/> (a UTC day's first millisecond).
/// The counters sit on this row (beside the balance) so a credit or a withdrawal touches no extra index and
/// sums no rows to keep its daily cap.
/// </summary>
internal sealed record WalletPlayer(long NextWinTime, long NextJackpotTime, long AdRemainderMsats, long Day, long WinsToday, long AdsToday,
    long WithdrawnToday)
{
    public static long DayOf(long nowMs) => nowMs - nowMs % 86_400_000;

    /// <summary>This row as of <paramref name="day"/>: the counters of an earlier day count nothing.</summary>
    public WalletPlayer On(long day) => Day == day ? this : this with { Day = day, WinsToday = 0, AdsToday = 0, WithdrawnToday = 0 };

    private const string Columns =
        "player_uid, balance, next_win_time, next_jackpot_time, ad_remainder_msats, counted_day, wins_today, ads_today, withdrawn_today";

    private const string Values = "$p, $b, $w, $j, $a, $d, $wt, $at, $wd";

    private const string UpdateAll =
        " ON CONFLICT (player_uid) DO UPDATE SET balance = excluded.balance, next_win_time = excluded.next_win_time, " +
        "next_jackpot_time = excluded.next_jackpot_time, ad_remainder_msats = excluded.ad_remainder_msats, counted_day = excluded.counted_day, " +
        "wins_today = excluded.wins_today, ads_today = excluded.ads_today, withdrawn_today = excluded.withdrawn_today;";

    private const string UpdateBalance = " ON CONFLICT (player_uid) DO UPDATE SET balance = excluded.balance;";

    /// <summary>One ledger entry: the player ($p), delta ($ld), reason ($lr), key ($lk), balance after ($b) and time ($lt).</summary>
    internal const string LedgerInsert =
        "INSERT INTO wallet_ledger(player_uid, delta, reason, idempotency_key, balance_after, created_at) VALUES ($p, $ld, $lr, $lk, $b, $lt)";

    // PostgreSQL: the entry and the row it moves in one statement, one round trip
    private const string EntryWithAll =
        "WITH entry AS (" + LedgerInsert + " RETURNING 1) INSERT INTO wallet_players(" + Columns + ") SELECT " + Values + " FROM entry" + UpdateAll;

    private const string EntryWithBalance =
        "WITH entry AS (" + LedgerInsert + " RETURNING 1) INSERT INTO wallet_players(player_uid, balance) SELECT $p, $b FROM entry" + UpdateBalance;

    /// <summary>
    /// Appends a ledger entry that leaves <paramref name="balance"/> and writes this player's row with it, with
    /// <paramref name="state"/> too when the write changes it (else only the balance).
    /// </summary>
    public static void WriteEntry(DbConnection c, string player, long delta, string reason, string key, long nowMs, long balance, WalletPlayer? state)
    {
        (string, object?)[] entry = [("$ld", delta), ("$lr", reason), ("$lk", key), ("$lt", nowMs)];
        if (c.IsPostgres())
        {
            c.Execute(state is null ? EntryWithBalance : EntryWithAll, [.. entry, .. Args(player, balance, state)]);
            return;
        }
        c.Execute(LedgerInsert + ";", [.. entry, ("$p", player), ("$b", balance)]);
        if (state is null)
            WriteBalance(c, player, balance);
        else
            Write(c, player, balance, state);
    }

    /// <summary>The whole row: the balance the ledger's newest entry leaves and this state.</summary>
    public static void Write(DbConnection c, string player, long balance, WalletPlayer state) =>
        c.Execute("INSERT INTO wallet_players(" + Columns + ") VALUES (" + Values + ")" + UpdateAll, Args(player, balance, state));

    /// <summary>Only the balance, for a credit that changes none of the clocks or counters.</summary>
    public static void WriteBalance(DbConnection c, string player, long balance) =>
        c.Execute("INSERT INTO wallet_players(player_uid, balance) VALUES ($p, $b)" + UpdateBalance, ("$p", player), ("$b", balance));

    private static (string, object?)[] Args(string player, long balance, WalletPlayer? state) => state is null
        ? [("$p", player), ("$b", balance)]
        : [("$p", player), ("$b", balance), ("$w", state.NextWinTime), ("$j", state.NextJackpotTime), ("$a", state.AdRemainderMsats),
            ("$d", state.Day), ("$wt", state.WinsToday), ("$at", state.AdsToday), ("$wd", state.WithdrawnToday)];

    /// <summary>A failed withdrawal no longer counts towards the day it was made on.</summary>
    public static void Unwithdraw(DbConnection c, string player, long amount, long createdAtMs) =>
        c.Execute(
            "UPDATE wallet_players SET withdrawn_today = CASE WHEN withdrawn_today > $a THEN withdrawn_today - $a ELSE 0 END " +
            "WHERE player_uid = $p AND counted_day = $d;",
            ("$p", player), ("$a", amount), ("$d", DayOf(createdAtMs)));
}
