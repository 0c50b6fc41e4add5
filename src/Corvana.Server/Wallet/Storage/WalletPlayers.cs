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

    /// <summary>The whole row: the balance the ledger's newest entry leaves and this state.</summary>
    public static void Write(DbConnection c, string player, long balance, WalletPlayer state) =>
        c.Execute(
            "INSERT INTO wallet_players(player_uid, balance, next_win_time, next_jackpot_time, ad_remainder_msats, counted_day, wins_today, ads_today, withdrawn_today) " +
            "VALUES ($p, $b, $w, $j, $a, $d, $wt, $at, $wd) " +
            "ON CONFLICT (player_uid) DO UPDATE SET balance = excluded.balance, next_win_time = excluded.next_win_time, " +
            "next_jackpot_time = excluded.next_jackpot_time, ad_remainder_msats = excluded.ad_remainder_msats, counted_day = excluded.counted_day, " +
            "wins_today = excluded.wins_today, ads_today = excluded.ads_today, withdrawn_today = excluded.withdrawn_today;",
            ("$p", player), ("$b", balance), ("$w", state.NextWinTime), ("$j", state.NextJackpotTime), ("$a", state.AdRemainderMsats),
            ("$d", state.Day), ("$wt", state.WinsToday), ("$at", state.AdsToday), ("$wd", state.WithdrawnToday));

    /// <summary>Only the balance, for a credit that changes none of the clocks or counters.</summary>
    public static void WriteBalance(DbConnection c, string player, long balance) =>
        c.Execute(
            "INSERT INTO wallet_players(player_uid, balance) VALUES ($p, $b) ON CONFLICT (player_uid) DO UPDATE SET balance = excluded.balance;",
            ("$p", player), ("$b", balance));

    /// <summary>A failed withdrawal no longer counts towards the day it was made on.</summary>
    public static void Unwithdraw(DbConnection c, string player, long amount, long createdAtMs) =>
        c.Execute(
            "UPDATE wallet_players SET withdrawn_today = CASE WHEN withdrawn_today > $a THEN withdrawn_today - $a ELSE 0 END " +
            "WHERE player_uid = $p AND counted_day = $d;",
            ("$p", player), ("$a", amount), ("$d", DayOf(createdAtMs)));
}
