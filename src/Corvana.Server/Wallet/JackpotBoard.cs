using Corvana.Server.Storage;
using Corvana.Server.Wallet.Wire;
using Microsoft.Data.Sqlite;

namespace Corvana.Server.Wallet;

/// <summary>
/// The recent jackpot wins every reply announces. They are the same for everyone but the winner, so the
/// newest rows are read at most once a second (or after a win here) instead of once per reply.
/// </summary>
public sealed class JackpotBoard(TimeProvider clock)
{
    private static readonly TimeSpan Freshness = TimeSpan.FromSeconds(1);

    private Snapshot? _snapshot;

    /// <summary>Forgets the cached rows, so the next reply sees a win just committed.</summary>
    public void Invalidate() => Volatile.Write(ref _snapshot, null);

    public IReadOnlyList<JackpotNotification> For(SqliteConnection c, string player, WalletSettings settings, long nowMs)
    {
        if (settings.JackpotNotificationCount <= 0)
            return [];
        var snapshot = Volatile.Read(ref _snapshot);
        var now = clock.GetUtcNow();
        if (snapshot is null || now - snapshot.LoadedAt >= Freshness || now < snapshot.LoadedAt)
        {
            // a player may hold several of the newest wins; read enough that others' still fill the list
            var rows = c.Query("SELECT player_uid, jackpot, amount, won_at FROM wallet_jackpot_wins ORDER BY id DESC LIMIT $n;",
                r => new Win(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3)), ("$n", settings.JackpotNotificationCount * 4));
            snapshot = new Snapshot(now, rows);
            Volatile.Write(ref _snapshot, snapshot);
        }
        var since = nowMs - settings.JackpotNotificationMaxAgeHours * 3_600_000;
        var list = new List<JackpotNotification>(settings.JackpotNotificationCount);
        foreach (var win in snapshot.Wins)
        {
            if (list.Count == settings.JackpotNotificationCount)
                break;
            if (win.WonAt < since || win.Player == player)
                continue;
            list.Add(new JackpotNotification(win.Amount, settings.JackpotNotificationTitle, settings.JackpotNotificationBody,
                WalletService.DisplayName(win.Player), win.Jackpot, false));
        }
        return list;
    }

    private sealed record Win(string Player, string Jackpot, long Amount, long WonAt);

    private sealed record Snapshot(DateTimeOffset LoadedAt, List<Win> Wins);
}
