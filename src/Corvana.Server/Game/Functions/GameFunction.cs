using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Corvana.Server.Lambda;

namespace Corvana.Server.Game.Functions;

/// <summary>Common handling of the game's functions: the caller must be a bound player, the body must
/// parse into the function's record, and a refused request becomes a function error with its reason.</summary>
public abstract class GameFunction<TPayload>(JsonTypeInfo<TPayload> payloadType) : ILambdaFunction
    where TPayload : class
{
    public abstract string Name { get; }

    public async ValueTask<FunctionResult> InvokeAsync(FunctionCall call, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(call.PlayerId))
        {
            return FunctionResult.Error("The caller is not bound to a player.");
        }

        TPayload? payload;
        try
        {
            payload = call.Payload.ValueKind == JsonValueKind.Object ? call.Payload.Deserialize(payloadType) : null;
        }
        catch (JsonException e)
        {
            return FunctionResult.Error($"Invalid request: {e.Message}");
        }

        if (payload is null)
        {
            return FunctionResult.Error("Invalid request: the body must be a JSON object.");
        }

        try
        {
            return await InvokeAsync(call.PlayerId, payload, ct).ConfigureAwait(false);
        }
        catch (GameRequestException e)
        {
            return FunctionResult.Error(e.Message);
        }
    }

    protected abstract Task<FunctionResult> InvokeAsync(string playerId, TPayload payload, CancellationToken ct);

    protected static FunctionResult Reply<T>(T value, JsonTypeInfo<T> type) => FunctionResult.OkJson(JsonSerializer.Serialize(value, type));
}
