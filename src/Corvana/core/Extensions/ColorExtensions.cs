using System.Globalization;
using Corvana.Engine.Drawing;

namespace Halvo;

public static class ColorExtensions
{
    /// <summary>
    /// A colour from a hex text: "#" and "0x" are removed, then RRGGBB with an optional AA when exactly
    /// eight characters remain. Null is white.
    /// </summary>
    /// <exception cref="FormatException">Fewer than six characters, or a channel that is not hexadecimal.</exception>
    public static Color HexToColor(this string? text)
    {
        if (text is null)
            return Color.White;
        string hex = text.Replace("#", "", StringComparison.Ordinal).Replace("0x", "", StringComparison.Ordinal);
        if (hex.Length < 6)
            throw new FormatException("Colour text '" + text + "' is too short");
        return new Color(Channel(hex, 0, text), Channel(hex, 2, text), Channel(hex, 4, text), hex.Length == 8 ? Channel(hex, 6, text) : 1f);
    }

    private static float Channel(string hex, int at, string text)
    {
        if (!byte.TryParse(hex.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte value))
            throw new FormatException("Colour text '" + text + "' holds a non-hexadecimal digit");
        return value / 255f;
    }
}
