using System.Text.Json;

namespace Corvana.Server.Lambda;

/// <summary>
/// One verified invocation. <see cref="PlayerId"/> is the UID bound to the calling identity, never a
/// body field; it is empty only for calls without an envelope from an identity not yet bound.
/// <see cref="Payload"/> is the whole request body (the flat envelope plus the record's own fields); it is
/// valid until <see cref="ILambdaFunction.InvokeAsync"/> completes, so a function that keeps it must Clone it.
/// </summary>
public sealed record FunctionCall(string PlayerId, string IdentityId, string? Qualifier, JsonElement Payload)
{
    /// <summary>The address the caller reached this backend at (scheme, host and port), for links back to it.</summary>
    public Uri? BaseAddress { get; init; }

    /// <summary>A string member of the payload, or null when absent, null or not a string.</summary>
    public string? GetString(string name) =>
        Payload.ValueKind == JsonValueKind.Object && Payload.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : null;
}
