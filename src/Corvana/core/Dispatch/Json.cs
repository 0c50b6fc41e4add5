using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Halvo;

/// <summary>
/// The one JSON form of every record on the wire and in the store: keys are the field and property
/// names as written, public fields included, absent values written as null, names matched exactly.
/// </summary>
public static class Json
{
    public static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            DictionaryKeyPolicy = null,
            PropertyNameCaseInsensitive = false,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        };
        options.MakeReadOnly();
        return options;
    }

    /// <summary>The value's JSON text, written as its runtime type so that derived records keep their own fields.</summary>
    public static string Serialize(object? value) =>
        value is null ? "null" : JsonSerializer.Serialize(value, value.GetType(), Options);

    public static string Serialize<T>(T value) =>
        value is null ? "null" : JsonSerializer.Serialize(value, value.GetType(), Options);

    /// <summary>Parses a JSON text into <typeparamref name="T"/>; throws <see cref="JsonException"/> on a malformed text.</summary>
    public static T? Deserialize<T>(string text) => JsonSerializer.Deserialize<T>(text, Options);

    public static object? Deserialize(string text, Type type) => JsonSerializer.Deserialize(text, type, Options);

    /// <summary>Parses without throwing; the error text explains a failure.</summary>
    public static bool TryDeserialize<T>(string? text, out T? value, out string error)
    {
        value = default;
        if (text is null)
        {
            error = "no JSON text";
            return false;
        }
        try
        {
            value = JsonSerializer.Deserialize<T>(text, Options);
            error = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }
}
