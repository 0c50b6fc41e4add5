using Corvana.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Corvana.Server.Wallet.Storage;

/// <summary>A player's wallet clocks: the next win, the next jackpot spin, and ad revenue too small to pay yet.</summary>
internal sealed record WalletPlayer(long NextWinTime, long NextJackpotTime, long AdRemainderMsats)
{
    /// <summary>A player the wallet has not seen: everything is due at once.</summary>
    public static readonly WalletPlayer New = new(0, 0, 0);

    public static WalletPlayer Read(SqliteConnection c, string player) =>
        c.Query("SELECT next_win_time, next_jackpot_time, ad_remainder_msats FROM wallet_players WHERE player_uid = $p;",
            r => new WalletPlayer(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)), ("$p", player)).FirstOrDefault() ?? New;

    public static void Write(SqliteConnection c, string player, WalletPlayer state) =>
        c.Execute(
            "INSERT INTO wallet_players(player_uid, next_win_time, next_jackpot_time, ad_remainder_msats) VALUES ($p, $w, $j, $a) " +
            "ON CONFLICT (player_uid) DO UPDATE SET next_win_time = excluded.next_win_time, " +
            "next_jackpot_time = excluded.next_jackpot_time, ad_remainder_msats = excluded.ad_remainder_msats;",
            ("$p", player), ("$w", state.NextWinTime), ("$j", state.NextJackpotTime), ("$a", state.AdRemainderMsats));
}
