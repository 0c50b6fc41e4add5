using System.Collections.Concurrent;
using Corvana.Server.Storage;
using System.Data.Common;

namespace Corvana.Server.Wallet.Jackpot;

/// <summary>
/// Draws each player's next jackpot amount with the cryptographic generator, by the wheel's weightings,
/// and keeps it in jackpot_next until the player claims it, so the amount announced before a spin is the
/// one the claim pays. A claim draws the next one in its own transaction.
/// </summary>
/// <remarks>
/// A wallet read may be the first to need a player's amount; reads cannot write, so the draw is held here
/// and stored by a queued write that never replaces a newer draw. A claim that comes first stores it itself.
/// </remarks>
public sealed class DrawnJackpotSource(JackpotWheelCatalogue catalogue, Database database, TimeProvider clock) : IJackpotSource
{
    private readonly ConcurrentDictionary<string, Draw> _unsaved = new(StringComparer.Ordinal);

    /// <summary>The generator of draws: a uniform number in [0, 1). Tests may seed it.</summary>
    public Func<double> Unit { get; init; } = JackpotDraw.SecureUnit;

    public TimeSpan Cooldown => catalogue.Current.Cooldown;

    public long NextAmount(DbConnection connection, string playerId) => Next(connection, playerId).Amount;

    public JackpotOffer Next(DbConnection connection, string playerId)
    {
        var wheel = catalogue.Current;
        if (!wheel.Active)
            return JackpotOffer.None;
        var stored = Read(connection, playerId);
        if (stored is { } s && wheel.CanPay(s.Amount))
            return new JackpotOffer(s.Amount, s.Nonce);

        // none yet, or the settings no longer show it on a wedge: draw again
        var draw = _unsaved.GetOrAdd(playerId, _ => NewDraw(wheel));
        if (!wheel.CanPay(draw.Amount))
        {
            draw = NewDraw(wheel);
            _unsaved[playerId] = draw;
        }
        var replaced = stored?.Amount;
        _ = database.WriteAsync(c => Save(c, playerId, draw, replaced))
            .ContinueWith(t =>
            {
                // a failed save (shutting down) leaves the draw held; the next read or claim stores it
                if (t.IsCompletedSuccessfully)
                    _unsaved.TryRemove(new KeyValuePair<string, Draw>(playerId, draw));
                return t.Exception;
            }, TaskScheduler.Default);
        return new JackpotOffer(draw.Amount, draw.Nonce);
    }

    public void Claimed(DbConnection connection, string playerId, long paid, DateTimeOffset now)
    {
        var wheel = catalogue.Current;
        // the held draw is left to its queued save to drop: on PostgreSQL this write may run again, and the
        // second run must pay the same held draw (the stored next amount, written below, wins from then on)
        if (wheel.Prizes.Count == 0)
        {
            connection.Execute("DELETE FROM jackpot_next WHERE player_uid = $p;", ("$p", playerId));
            return;
        }
        var next = NewDraw(wheel);
        connection.Execute(
            "INSERT INTO jackpot_next(player_uid, amount, nonce, drawn_at) VALUES ($p, $a, $n, $t) " +
            "ON CONFLICT (player_uid) DO UPDATE SET amount = excluded.amount, nonce = excluded.nonce, drawn_at = excluded.drawn_at;",
            ("$p", playerId), ("$a", next.Amount), ("$n", next.Nonce), ("$t", now.ToUnixTimeMilliseconds()));
    }

    /// <summary>The player's stored amount and nonce, or null.</summary>
    public static (long Amount, byte[] Nonce)? Read(DbConnection connection, string playerId) =>
        connection.Query("SELECT amount, nonce FROM jackpot_next WHERE player_uid = $p;",
            r => ((long, byte[])?)(r.GetInt64(0), (byte[])r.GetValue(1)), ("$p", playerId)).FirstOrDefault();

    // inserts the draw unless another one was stored meanwhile (only the row it was drawn to replace may go)
    private int Save(DbConnection c, string playerId, Draw draw, long? replaced) =>
        c.Execute(
            "INSERT INTO jackpot_next(player_uid, amount, nonce, drawn_at) VALUES ($p, $a, $n, $t) " +
            "ON CONFLICT (player_uid) DO UPDATE SET amount = excluded.amount, nonce = excluded.nonce, drawn_at = excluded.drawn_at " +
            "WHERE $old IS NOT NULL AND jackpot_next.amount = $old;",
            ("$p", playerId), ("$a", draw.Amount), ("$n", draw.Nonce), ("$t", clock.GetUtcNow().ToUnixTimeMilliseconds()), ("$old", replaced));

    private Draw NewDraw(JackpotWheel wheel) => new(JackpotDraw.Pick(wheel.Prizes, Unit()), JackpotDraw.NewNonce());

    private sealed record Draw(long Amount, byte[] Nonce);
}
