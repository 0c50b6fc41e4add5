using System.Globalization;

namespace Halvo;

/// <summary>
/// Text form of stored date-times. Written in a fixed invariant form (ISO 8601 without zone, to the
/// tick) so a value reads back exactly whatever the device's language settings are or become; read
/// leniently, also accepting the device's general date-and-time form that older stores hold.
/// Whether the value was UTC or local is not kept: it reads back unspecified.
/// </summary>
internal static class PrefsDateTime
{
    private const string WriteFormat = "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF";

    public static string Format(DateTime value) => value.ToString(WriteFormat, CultureInfo.InvariantCulture);

    public static DateTime Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return DateTime.MinValue;
        if (DateTime.TryParseExact(text, WriteFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var exact))
            return exact;
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AllowWhiteSpaces, out var local))
            return DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var invariant))
            return DateTime.SpecifyKind(invariant, DateTimeKind.Unspecified);
        return DateTime.MinValue;
    }
}
