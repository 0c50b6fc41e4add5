using System.Text.Json.Nodes;
using Corvana.Server.Lambda;
using Corvana.Server.Storage;

namespace Corvana.Server.Framework;

/// <summary>"Framework-Notifications": the notification configurations of notifications.json.</summary>
internal sealed class NotificationsFunction(DataFiles files, TimeProvider clock) : ILambdaFunction
{
    public const string FileName = "notifications.json";

    public string Name => "Framework-Notifications";

    public ValueTask<FunctionResult> InvokeAsync(FunctionCall call, CancellationToken ct)
    {
        var root = JsonNode.Parse(files.ReadText(FileName), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })
            as JsonObject ?? throw new InvalidDataException($"{FileName} must hold a JSON object.");
        // the base time of fixed-schedule entries is the moment of this answer unless the file pins one
        if (root["InitTime"] is null)
            root["InitTime"] = clock.GetUtcNow().ToUnixTimeSeconds();
        root["notifications"] ??= new JsonArray();
        return ValueTask.FromResult(FunctionResult.OkJson(root.ToJsonString(ServerJson.Options)));
    }
}
