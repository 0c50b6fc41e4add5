/*
 * Answers from configuration alone: neither the connection nor the player affects a result. The
 * amount and the cool-down both go through Wheel(), which asks for the game settings document on
 * every call but reinterprets it only when handed a different instance. The last interpretation is
 * kept in _cache as one immutable snapshot.
 */
using System.Text.Json;
using Corvana.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Corvana.Server.Wallet.Jackpot;

/// <summary>
/// Until amounts are drawn: every spin pays wallet.json's <c>jackpot.fixedAmount</c>. Whether the wheel
/// is on and its cool-down come from the game settings' <c>jackpotWheelSettings</c> (<c>isActive</c>,
/// <c>cooldownSeconds</c>), the same values the game shows.
/// </summary>
public sealed class FixedJackpotSource(WalletSettingsProvider settings, DataFiles files) : IJackpotSource
{
    private const string GameSettingsFile = "gamesettings.json";
    private static readonly TimeSpan DefaultCooldown = TimeSpan.FromHours(4);

    private Snapshot? _cache;

    public long NextAmount(SqliteConnection connection, string playerId) => Wheel().Active ? settings.Current.JackpotFixedAmount : 0;

    public TimeSpan Cooldown => Wheel().Cooldown;

    /// <summary>
    /// Nothing to prepare: the next amount does not depend on earlier claims.
    /// </summary>
    public void Claimed(SqliteConnection connection, string playerId, long paid, DateTimeOffset now)
    {
    }

    private Snapshot Wheel()
    {
        JsonDocument document;
        try
        {
            document = files.ReadDocument(GameSettingsFile);
        }
        catch (Exception e) when (e is DataFileException or DataFileMissingException)
        {
            // Not cached, so the next call tries the file again; until then the wheel is off.
            return new Snapshot(null, false, DefaultCooldown);
        }
        var cache = Volatile.Read(ref _cache);
        if (cache is not null && ReferenceEquals(cache.Document, document))
            return cache;

        var active = false;
        var cooldown = DefaultCooldown;
        if (document.RootElement.ValueKind == JsonValueKind.Object
            && document.RootElement.TryGetProperty("jackpotWheelSettings", out var wheel) && wheel.ValueKind == JsonValueKind.Object)
        {
            // Only a JSON true turns the wheel on; "true" in quotes or 1 leaves it off.
            active = wheel.TryGetProperty("isActive", out var on) && on.ValueKind == JsonValueKind.True;
            // Zero is accepted; -1, a quoted number or more than 366 days (31,622,400 seconds)
            // keeps the four hours.
            if (wheel.TryGetProperty("cooldownSeconds", out var seconds) && seconds.ValueKind == JsonValueKind.Number
                && seconds.TryGetDouble(out var s) && s is >= 0 and <= 366 * 86400)
                cooldown = TimeSpan.FromSeconds(s);
        }
        var fresh = new Snapshot(document, active, cooldown);
        // Published whole, so a concurrent reader never pairs one document's flag with another's
        // cool-down.
        Volatile.Write(ref _cache, fresh);
        return fresh;
    }

    private sealed record Snapshot(JsonDocument? Document, bool Active, TimeSpan Cooldown);
}
