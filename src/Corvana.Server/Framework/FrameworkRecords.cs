/*
 * Holds the reply shapes that the framework functions serialise, so renaming a property changes
 * the reply sent to the client.
 */
namespace Corvana.Server.Framework;

// Reply records of the framework functions; the field names are the JSON keys the client reads.

public sealed record DbidResponse(string DBID);

public sealed record InitChecksResponse(string currency, bool newUser, bool isDebugUser, string DBID, string country);

public sealed record RecordEventsResponse(int recorded);

public sealed record LifetimeStatsReturnObj(string dictionary);

public sealed record MessageReport(string guid, int seen, int clicked);

public sealed record ProcessReferralResponse(string message, IReadOnlyList<ReferralReward> rewards);

public sealed record ReferralReward(string rewardType, int rewardAmount);

/// <summary>
/// Both numbers cover referrals not yet reported, and referralReward is their sum: two referrals of
/// 5 spins each give 2 and 10.
/// </summary>
public sealed record UnclaimedReferralRewardsResponse(int totalReferralsRemaining, int referralReward, string code);

public sealed record InstantRewardResponse(string messageGuid, long amount, long serverTime);
