using System.Text.Json;
using System.Text.Json.Nodes;
using Corvana.Server.Game.Draws;
using Corvana.Server.Game.Settings;
using Corvana.Server.Game.Wire;
using Corvana.Server.Lambda;

namespace Corvana.Server.Game.Functions;

/// <summary>"Brisko_getState": the whole game settings document (the client stores the reply as its settings
/// text) with the live draw prizes and the player's draw news added.</summary>
public sealed class GetStateFunction(GameSettingsProvider settings, DrawService draws, TimeProvider clock)
    : GameFunction<JsonObject>(GameJsonContext.Default.JsonObject)
{
    public override string Name => "Brisko_getState";

    protected override async Task<FunctionResult> InvokeAsync(string playerId, JsonObject payload, CancellationToken ct)
    {
        var current = settings.Current;
        var now = clock.GetUtcNow();
        if (draws.AnyDrawDue(now))
        {
            // Between scheduler ticks: draw now so the reply never shows a draw time in the past.
            await draws.RunDueDrawsAsync(now, ct).ConfigureAwait(false);
        }

        var state = await draws.ReadStateAsync(playerId, ct).ConfigureAwait(false);

        var document = current.CloneDocument();
        document["quizMaxTimer"] = current.QuizMaxTimer;
        if (document["eventSettings"] is null && document["awsEventSettings"] is { } events)
        {
            // The state record names the batching settings this way too.
            document["eventSettings"] = events.DeepClone();
        }

        var prizes = new JsonArray();
        foreach (var collectable in current.Collectables)
        {
            var standing = state.Rounds.FirstOrDefault(r => r.PrizeId == collectable.Id);
            var nextDraw = standing.PrizeId is null ? current.Schedule.NextAfter(now) : standing.NextDrawAt;
            var node = PrizeNode(current, collectable, nextDraw, standing.Tickets);
            if (standing.PrizeId is not null)
            {
                // the open round's published figures, so the draw screen shows odds and the commitment
                node["roundId"] = RoundId.Format(standing.PrizeId, standing.Round);
                node["roundTickets"] = standing.TotalTickets;
                node["commitment"] = standing.Commitment;
                node["lastRoundId"] = standing.LastDrawnRound is { } last ? RoundId.Format(standing.PrizeId, last) : null;
            }

            prizes.Add(node);
        }

        document["prizes"] = prizes;
        document["drawResults"] = state.LastDrawPrize is null
            ? null
            : JsonSerializer.SerializeToNode(new DrawResultsRecord(state.LastDrawPrize), GameJsonContext.Default.DrawResultsRecord);
        document["UnclaimedPrizes"] = JsonSerializer.SerializeToNode(
            state.Unclaimed.Select(u => new UnclaimedPrizeRecord(u.Id, u.PrizeId)).ToList(),
            GameJsonContext.Default.ListUnclaimedPrizeRecord);
        document["drawWinner"] = state.DrawWinner;
        document["drawId"] = state.PublicDrawId;
        return FunctionResult.OkJson(document.ToJsonString());
    }

    /// <summary>The settings' own entry for the prize when it has one, completed from the collectable; the
    /// draw time and the player's tickets are always live.</summary>
    private static JsonObject PrizeNode(GameSettingsSnapshot current, CollectableInfo collectable, DateTimeOffset nextDraw, int tickets)
    {
        var node = current.FindPrizeEntry(collectable.Id)?.DeepClone() as JsonObject ?? [];
        node["id"] = collectable.Id;
        node["name"] ??= collectable.DisplayName;
        node["description"] ??= collectable.Description;
        node["weighting"] ??= collectable.Weighting;
        node["spriteName"] ??= collectable.SpriteName;
        node["unlocked"] ??= collectable.StartUnlocked;
        node["nextRefresh"] = nextDraw.ToUnixTimeSeconds();
        node["tickets"] = tickets;
        return node;
    }
}
