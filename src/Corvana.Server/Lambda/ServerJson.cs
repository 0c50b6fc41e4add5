using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Corvana.Server.Lambda;

/// <summary>
/// Options for wire records: member names as written (the records' fields are their JSON keys),
/// source-generated metadata first, reflection for records other modules bring.
/// </summary>
public static class ServerJson
{
    public static readonly JsonSerializerOptions Options = Create();

    private static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions
        {
            // replies are JSON for game clients, never embedded in HTML: keep texts as written
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = JsonTypeInfoResolver.Combine(ServerJsonContext.Default, new DefaultJsonTypeInfoResolver()),
        };
        options.MakeReadOnly();
        return options;
    }
}
