/*
 * Holds an RGBA colour as four floats and builds, blends and multiplies such values. Each
 * operation returns a new colour and none clamps, so results can leave 0..1.
 */
namespace Corvana.Engine.Drawing;

/// <summary>A colour with channels in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Cyan = new(0, 1, 1);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        // The # is optional. "#FF8000" reads 255, 128 and 0 with alpha 255, giving about (1,
        // 0.502, 0, 1); a non-hex digit makes the parse throw FormatException.
        var s = hex.TrimStart('#');
        if (s.Length is not (6 or 8))
            throw new FormatException($"Not a colour: '{hex}'");
        byte Channel(int i) => byte.Parse(s.AsSpan(i, 2), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
        return FromBytes(Channel(0), Channel(2), Channel(4), s.Length == 8 ? Channel(6) : (byte)255);
    }

    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>
    /// At t = 0 the result is a; t above 1 runs past b.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// Alpha multiplies too: 0.5 by 0.5 gives 0.25, while White changes nothing.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
