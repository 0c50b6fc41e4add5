using System.Globalization;

namespace Halvo;

public static partial class ColorExtensions
{
    /// <summary>
    /// Channels 0..1 of a hex colour text: "#" and "0x" are removed, then RRGGBB with an optional AA
    /// when exactly eight characters remain. Null is white.
    /// </summary>
    /// <exception cref="FormatException">Fewer than six characters, or a channel that is not hexadecimal.</exception>
    public static (float R, float G, float B, float A) ParseHexChannels(string? text)
    {
        if (text is null)
            return (1f, 1f, 1f, 1f);
        string hex = text.Replace("#", "", StringComparison.Ordinal).Replace("0x", "", StringComparison.Ordinal);
        if (hex.Length < 6)
            throw new FormatException("Colour text '" + text + "' is too short");
        return (Channel(hex, 0, text), Channel(hex, 2, text), Channel(hex, 4, text), hex.Length == 8 ? Channel(hex, 6, text) : 1f);
    }

    private static float Channel(string hex, int at, string text)
    {
        if (!byte.TryParse(hex.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte value))
            throw new FormatException("Colour text '" + text + "' holds a non-hexadecimal digit");
        return value / 255f;
    }
}
