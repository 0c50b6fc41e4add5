using System.Text.Json;

namespace Corvana.Server.Lambda;

/// <summary>
/// A function's answer: either the JSON text of its result or the message of a function error, which
/// the invoke route sends as HTTP 200 with X-Amz-Function-Error: Unhandled.
/// </summary>
public readonly record struct FunctionResult(string? Json, string? ErrorMessage)
{
    public bool IsError => ErrorMessage is not null;

    public static FunctionResult Ok<T>(T value) => new(JsonSerializer.Serialize(value, ServerJson.Options), null);

    public static FunctionResult OkJson(string json) => new(json, null);

    public static FunctionResult Error(string message) => new(null, message);
}
