/*
 * Checks the player, the message and its reward in turn, then records the claim and credits it
 * inside one database write. The inserted row decides who may claim, so there is no separate
 * lookup that a concurrent request could slip past. A null reply from the write means the claim
 * already existed.
 */
using Corvana.Server.Lambda;
using Corvana.Server.Storage;

namespace Corvana.Server.Framework;

/// <summary>
/// "Framework-ClaimInstantReward": claims the sats of a "Reward" message once per message and player.
/// </summary>
internal sealed class ClaimInstantRewardFunction(Database database, MessageCatalog catalog, TimeProvider clock,
    IInstantRewardCredit? credit = null) : ILambdaFunction
{
    public const string AlreadyClaimed = "This reward has already been claimed";

    public string Name => "Framework-ClaimInstantReward";

    public async ValueTask<FunctionResult> InvokeAsync(FunctionCall call, CancellationToken ct)
    {
        if (!Player.TryGet(call, out var uid, out var error))
            return error;
        var guid = call.GetString("messageGuid");
        if (string.IsNullOrEmpty(guid))
            return FunctionResult.Error("'messageGuid' is required");
        var message = catalog.Find(guid);
        if (message is null)
            return FunctionResult.Error($"Unknown message '{guid}'");
        if (message.ActionType != "Reward")
            return FunctionResult.Error("This message carries no reward to claim");
        var sats = message.RewardSats();
        if (sats <= 0)
            return FunctionResult.Error("This message carries no reward to claim");

        // Read once so the row and the reply agree: the row stores whole seconds, the default
        // reply milliseconds, so 1500 ms is stored as 1.
        var now = clock.GetUtcNow();
        var reply = await database.WriteAsync(c =>
        {
            var inserted = c.Execute(
                "INSERT INTO reward_claims(player_uid, message_guid, claimed_at, amount) VALUES ($p, $g, $now, $a) ON CONFLICT DO NOTHING;",
                ("$p", uid), ("$g", guid), ("$now", now.ToUnixTimeSeconds()), ("$a", sats));
            // No inserted row means a conflict with an existing claim; leaving here keeps Credit
            // from running again.
            if (inserted == 0)
                return null;
            // Credit receives the same connection as the insert. The plain response is built when
            // no credit service is supplied or when it returns null.
            return credit?.Credit(c, uid, guid, sats, now)
                ?? System.Text.Json.JsonSerializer.Serialize(new InstantRewardResponse(guid, sats, now.ToUnixTimeMilliseconds()), ServerJson.Options);
        }, ct).ConfigureAwait(false);

        return reply is null ? FunctionResult.Error(AlreadyClaimed) : FunctionResult.OkJson(reply);
    }
}
