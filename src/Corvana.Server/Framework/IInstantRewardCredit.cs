using System.Data.Common;

namespace Corvana.Server.Framework;

/// <summary>
/// Pays a claimed message reward into the player's wallet. It runs inside the claim's own write, so
/// the claim and the credit commit together or not at all. Returns the wallet reply (JSON text) that
/// the client hands to its wallet; without a registered credit the claim is only recorded.
/// </summary>
public interface IInstantRewardCredit
{
    string Credit(DbConnection connection, string playerId, string messageGuid, long sats, DateTimeOffset now);
}
