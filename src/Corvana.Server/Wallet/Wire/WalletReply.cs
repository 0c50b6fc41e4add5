using System.Text.Json.Serialization;

namespace Corvana.Server.Wallet.Wire;

/// <summary>
/// Every wallet reply: the full base record first, then what one operation adds (a withdrawal's
/// <c>gamertag</c> and <c>withdrawalAmount</c>, the history's <c>withdrawals</c>). Field names are the keys.
/// </summary>
public sealed record WalletReply
{
    public bool active { get; init; }
    public long currentWalletAmount { get; init; }
    public WinConfigReply? winConfig { get; init; }
    public long withdrawMin { get; init; }
    public long nextWin_jackpotWheel { get; init; }
    public long nextWinTime_jackpotWheel { get; init; }
    public long serverTime { get; init; }
    public IReadOnlyList<JackpotNotification> jackpotNotifications { get; init; } = [];

    /// <summary>SHA-256(amount ‖ nonce) of <see cref="nextWin_jackpotWheel"/>, fixed before the spin; none while the wheel is off.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? nextWinCommitment_jackpotWheel { get; init; }

    /// <summary>Only in a claim's reply: what it paid, the nonce and the commitment that was in force before it.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public long? revealedAmount_jackpotWheel { get; init; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? revealedNonce_jackpotWheel { get; init; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? revealedCommitment_jackpotWheel { get; init; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? gamertag { get; init; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public long? withdrawalAmount { get; init; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public IReadOnlyList<WithdrawalEntry>? withdrawals { get; init; }

    /// <summary>Referral answers: the player's own code, the reward unit's word, what this answer credited and for how many referrals.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? code { get; init; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? context { get; init; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public long? referralReward { get; init; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? newReferralCount { get; init; }
}

/// <summary>The player's win configuration; <c>nextWinTime</c> in Unix milliseconds.</summary>
public sealed record WinConfigReply(float winRate, long amountPerWin, long winnableAmount, bool canPlayFeature, long nextWinTime);

/// <summary>A recent jackpot win, named by the winner's display name.</summary>
public sealed record JackpotNotification(long amount, string title, string body, string playerName, string jackpotName, bool Seen);

/// <summary>One withdrawal of the history: Unix milliseconds, sats, where it went, "pending", "paid" or "failed".</summary>
public sealed record WithdrawalEntry(long time, long amount, string gamertag, string status);

[JsonSerializable(typeof(WalletReply))]
[JsonSerializable(typeof(WinConfigReply))]
[JsonSerializable(typeof(IReadOnlyList<JackpotNotification>))]
[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
internal sealed partial class WalletJsonContext : JsonSerializerContext;
