using Corvana.Server.Http;
using Corvana.Server.Lambda;
using Corvana.Server.Storage;

namespace Corvana.Server.Framework;

/// <summary>"GameSettings": the same settings document as the HTTP API serves.</summary>
internal sealed class GameSettingsFunction(DataFiles files) : ILambdaFunction
{
    public string Name => "GameSettings";

    public ValueTask<FunctionResult> InvokeAsync(FunctionCall call, CancellationToken ct) =>
        ValueTask.FromResult(FunctionResult.OkJson(files.ReadText(HttpApiEndpoints.GameSettingsFile)));
}
