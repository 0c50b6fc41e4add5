using System.Text.Json;

namespace Corvana.Server.Wallet;

/// <summary>
/// The wallet's amounts and limits from wallet.json. Every amount is in sats; the server decides all of
/// them, whatever a request says.
/// </summary>
public sealed record WalletSettings
{
    /// <summary>The wallet feature is on for players (the <c>active</c> of every reply).</summary>
    public bool Active { get; init; } = true;

    /// <summary>The smallest payout.</summary>
    public long WithdrawMin { get; init; } = 100;

    /// <summary>The most one player may withdraw per UTC day; a larger request is paid up to what is left.</summary>
    public long DailyWithdrawLimit { get; init; } = 5000;

    /// <summary>The text the recipient sees with the payment.</summary>
    public string PayoutDescription { get; init; } = "Corvana withdrawal";

    /// <summary>What <c>add</c> credits, how often, and at most per UTC day.</summary>
    public long AmountPerWin { get; init; } = 5;
    public long WinIntervalSeconds { get; init; } = 300;
    public long DailyWinCap { get; init; } = 100;
    public double WinRate { get; init; } = 1;

    /// <summary>The jackpot's name (the <c>jackpotKey</c> of a claim) and what one claim pays until amounts are drawn.</summary>
    public string JackpotName { get; init; } = "jackpotWheel";
    public long JackpotFixedAmount { get; init; } = 25;

    /// <summary>Ad revenue turns into sats: revenue (USD) × <see cref="SatsPerUsd"/> × the ad kind's share.</summary>
    public double SatsPerUsd { get; init; } = 1500;
    public IReadOnlyDictionary<string, double> AdRevenueShares { get; init; } = new Dictionary<string, double>(StringComparer.Ordinal)
    {
        ["RV_Watched"] = 0.5,
        ["Inter_Watched"] = 0.3,
        ["Banner_Shown"] = 0.1,
    };

    /// <summary>One impression never pays more than this (USD); a larger report is refused as implausible.</summary>
    public double MaxRevenuePerReport { get; init; } = 0.5;

    /// <summary>The most ad revenue credits one player per UTC day.</summary>
    public long DailyAdCap { get; init; } = 500;

    /// <summary>How many recent jackpot wins the replies announce, and how far back.</summary>
    public int JackpotNotificationCount { get; init; } = 5;
    public long JackpotNotificationMaxAgeHours { get; init; } = 24;
    public string JackpotNotificationTitle { get; init; } = "Jackpot!";

    /// <summary>"{0}" is replaced by the winner's display name on the client.</summary>
    public string JackpotNotificationBody { get; init; } = "{0} just won on the jackpot wheel";

    /// <summary>Reads the file's document; a value of the wrong kind or out of range is a <see cref="FormatException"/>.</summary>
    public static WalletSettings Parse(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("wallet.json must hold one object");
        var d = new WalletSettings();
        var wins = Section(root, "wins");
        var jackpot = Section(root, "jackpot");
        var ads = Section(root, "adRevenue");
        var notes = Section(root, "jackpotNotifications");
        var settings = new WalletSettings
        {
            Active = Bool(root, "active") ?? d.Active,
            WithdrawMin = Sats(root, "withdrawMin", d.WithdrawMin, minimum: 1),
            DailyWithdrawLimit = Sats(root, "dailyWithdrawLimit", d.DailyWithdrawLimit),
            PayoutDescription = Text(root, "payoutDescription") ?? d.PayoutDescription,
            AmountPerWin = Sats(wins, "amountPerWin", d.AmountPerWin),
            WinIntervalSeconds = Sats(wins, "intervalSeconds", d.WinIntervalSeconds),
            DailyWinCap = Sats(wins, "dailyCap", d.DailyWinCap),
            WinRate = Number(wins, "winRate", d.WinRate),
            JackpotName = Text(jackpot, "name") ?? d.JackpotName,
            JackpotFixedAmount = Sats(jackpot, "fixedAmount", d.JackpotFixedAmount),
            SatsPerUsd = Number(ads, "satsPerUsd", d.SatsPerUsd),
            AdRevenueShares = Shares(ads) ?? d.AdRevenueShares,
            MaxRevenuePerReport = Number(ads, "maxRevenuePerReport", d.MaxRevenuePerReport),
            DailyAdCap = Sats(ads, "dailyCap", d.DailyAdCap),
            JackpotNotificationCount = (int)Math.Min(50, Sats(notes, "count", d.JackpotNotificationCount)),
            JackpotNotificationMaxAgeHours = Sats(notes, "maxAgeHours", d.JackpotNotificationMaxAgeHours),
            JackpotNotificationTitle = Text(notes, "title") ?? d.JackpotNotificationTitle,
            JackpotNotificationBody = Text(notes, "body") ?? d.JackpotNotificationBody,
        };
        return settings;
    }

    private static JsonElement Section(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Object ? value : default;

    private static bool TryGet(JsonElement section, string name, out JsonElement value)
    {
        value = default;
        return section.ValueKind == JsonValueKind.Object && section.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null;
    }

    private static bool? Bool(JsonElement section, string name) =>
        !TryGet(section, name, out var value) ? null
        : value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean()
        : throw new FormatException($"wallet.json: '{name}' must be true or false");

    private static string? Text(JsonElement section, string name) =>
        !TryGet(section, name, out var value) ? null
        : value.ValueKind == JsonValueKind.String ? value.GetString()
        : throw new FormatException($"wallet.json: '{name}' must be a text");

    private static long Sats(JsonElement section, string name, long fallback, long minimum = 0)
    {
        if (!TryGet(section, name, out var value))
            return fallback;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out var sats) || sats < minimum || sats > 2_100_000_000_000_000)
            throw new FormatException($"wallet.json: '{name}' must be a whole number of at least {minimum}");
        return sats;
    }

    private static double Number(JsonElement section, string name, double fallback)
    {
        if (!TryGet(section, name, out var value))
            return fallback;
        if (value.ValueKind != JsonValueKind.Number || !double.IsFinite(value.GetDouble()) || value.GetDouble() < 0)
            throw new FormatException($"wallet.json: '{name}' must be a number of at least 0");
        return value.GetDouble();
    }

    private static Dictionary<string, double>? Shares(JsonElement ads)
    {
        if (!TryGet(ads, "shares", out var shares))
            return null;
        if (shares.ValueKind != JsonValueKind.Object)
            throw new FormatException("wallet.json: 'shares' must map ad kinds to their share of the revenue");
        var map = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var share in shares.EnumerateObject())
        {
            if (share.Value.ValueKind != JsonValueKind.Number || share.Value.GetDouble() is < 0 or > 1)
                throw new FormatException($"wallet.json: the share of '{share.Name}' must be between 0 and 1");
            map[share.Name] = share.Value.GetDouble();
        }
        return map;
    }
}
