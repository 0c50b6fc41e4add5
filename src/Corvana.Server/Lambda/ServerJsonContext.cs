using System.Text.Json.Serialization;
using Corvana.Server.Framework;
using Corvana.Server.Http;

namespace Corvana.Server.Lambda;

/// <summary>Source-generated metadata for the replies this module writes.</summary>
[JsonSerializable(typeof(CountryReply))]
[JsonSerializable(typeof(TimeReply))]
[JsonSerializable(typeof(DbidResponse))]
[JsonSerializable(typeof(InitChecksResponse))]
[JsonSerializable(typeof(RecordEventsResponse))]
[JsonSerializable(typeof(LifetimeStatsReturnObj))]
[JsonSerializable(typeof(MessageReport))]
[JsonSerializable(typeof(ProcessReferralResponse))]
[JsonSerializable(typeof(UnclaimedReferralRewardsResponse))]
[JsonSerializable(typeof(InstantRewardResponse))]
[JsonSerializable(typeof(SortedDictionary<string, double>))]
internal sealed partial class ServerJsonContext : JsonSerializerContext;
