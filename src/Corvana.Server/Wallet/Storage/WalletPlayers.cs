using Corvana.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Corvana.Server.Wallet.Storage;

/// <summary>
/// A player's wallet clocks and today's counters: the next win, the next jackpot spin, ad revenue too small
/// to pay yet, and the sats won and earned from ads on <see cref="Day"/> (a UTC day's first millisecond).
/// The counters sit on this row so a credit touches no extra index to keep its daily cap.
/// </summary>
internal sealed record WalletPlayer(long NextWinTime, long NextJackpotTime, long AdRemainderMsats, long Day, long WinsToday, long AdsToday)
{
    public static long DayOf(long nowMs) => nowMs - nowMs % 86_400_000;

    /// <summary>This row as of <paramref name="day"/>: the counters of an earlier day count nothing.</summary>
    public WalletPlayer On(long day) => Day == day ? this : this with { Day = day, WinsToday = 0, AdsToday = 0 };

    public static void Write(SqliteConnection c, string player, WalletPlayer state) =>
        c.Execute(
            "INSERT INTO wallet_players(player_uid, next_win_time, next_jackpot_time, ad_remainder_msats, counted_day, wins_today, ads_today) " +
            "VALUES ($p, $w, $j, $a, $d, $wt, $at) " +
            "ON CONFLICT (player_uid) DO UPDATE SET next_win_time = excluded.next_win_time, next_jackpot_time = excluded.next_jackpot_time, " +
            "ad_remainder_msats = excluded.ad_remainder_msats, counted_day = excluded.counted_day, " +
            "wins_today = excluded.wins_today, ads_today = excluded.ads_today;",
            ("$p", player), ("$w", state.NextWinTime), ("$j", state.NextJackpotTime), ("$a", state.AdRemainderMsats),
            ("$d", state.Day), ("$wt", state.WinsToday), ("$at", state.AdsToday));
}
