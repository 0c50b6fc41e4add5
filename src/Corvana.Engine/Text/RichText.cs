/*
 * Turns marked-up text into a flat list of cells, so that each character carries its own colour
 * and weight and a reader of the list needs no tag state. Parse walks the string once and hands
 * each bracketed candidate to TryTag, which updates the open colours and bold depth or adds a
 * sprite cell. A candidate that TryTag refuses stays in the output as ordinary characters. Plain
 * runs the same parse and keeps only the characters, so both agree on what counts as a tag.
 */
using System.Globalization;
using Corvana.Engine.Drawing;

namespace Corvana.Engine.Text;

/// <summary>One piece of parsed rich text: a character with its style, a line break, or an inline sprite.</summary>
public readonly record struct RichCell(int Codepoint, Color? Color, bool Bold, int Sprite = -1)
{
    /// <summary>
    /// Text cells hold -1 here, so sprite index 0 is a real sprite.
    /// </summary>
    public bool IsSprite => Sprite >= 0;

    public bool IsNewline => Codepoint == '\n' && !IsSprite;

    public bool IsSpace => !IsSprite && Codepoint is ' ' or '\t';
}

/// <summary>
/// The rich-text subset labels understand: &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt; and named colours,
/// &lt;b&gt;, their closing tags, and inline sprites &lt;sprite index=1/&gt; or &lt;sprite=1&gt;.
/// Anything else that looks like a tag is shown as text.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> _named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Color.Black,
        ["white"] = Color.White,
        ["red"] = Color.Red,
        ["green"] = Color.Green,
        ["blue"] = Color.Blue,
        ["yellow"] = Color.Yellow,
        ["orange"] = new(1, 0.5f, 0),
        ["purple"] = new(0.63f, 0.13f, 0.94f),
        ["grey"] = new(0.5f, 0.5f, 0.5f),
        ["gray"] = new(0.5f, 0.5f, 0.5f),
        ["cyan"] = Color.Cyan,
        ["magenta"] = new(1, 0, 1),
    };

    /// <summary>
    /// Replaces the contents of cells, so one list can be reused between calls. With rich false,
    /// tags stay as text, but carriage returns are still dropped. Tags left open simply end with
    /// the text.
    /// </summary>
    public static void Parse(string text, List<RichCell> cells, bool rich = true)
    {
        cells.Clear();
        var colors = new Stack<Color>();
        var bold = 0;
        for (var i = 0; i < text.Length;)
        {
            if (rich && text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                // A refused tag consumes only its '<', so scanning resumes just after it: in "x <y
                // <b>z" the candidate "y <b" fails, yet the later "<b>" still takes effect.
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), colors, ref bold, cells))
                {
                    i = close + 1;
                    continue;
                }
            }

            var cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
                ? char.ConvertToUtf32(text[i], text[i + 1])
                : text[i];
            // Dropping '\r' makes "\r\n" yield a single newline cell.
            if (cp == '\r')
            {
                i++;
                continue;
            }

            cells.Add(new RichCell(cp, colors.Count > 0 ? colors.Peek() : null, bold > 0));
            // A code point above 0xFFFF came from a surrogate pair and used two chars.
            i += cp > 0xFFFF ? 2 : 1;
        }
    }

    /// <summary>The text without its tags or sprites.</summary>
    public static string Plain(string text)
    {
        var cells = new List<RichCell>(text.Length);
        Parse(text, cells);
        var sb = new System.Text.StringBuilder(cells.Count);
        foreach (var c in cells)
        {
            if (!c.IsSprite)
                sb.Append(char.ConvertFromUtf32(c.Codepoint));
        }

        return sb.ToString();
    }

    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        value = Unquote(value.Trim());
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
                return false;
            // The digit count picks the layout, since the parsed number has lost its leading
            // zeros.
            switch (hex.Length)
            {
                case 3:
                    // Multiplying by 17 doubles a hex digit: F becomes 255 and 8 becomes 136
                    // (0x88), so "#F80" equals "#FF8800".
                    color = Color.FromBytes((byte)(((v >> 8) & 0xF) * 17), (byte)(((v >> 4) & 0xF) * 17), (byte)((v & 0xF) * 17));
                    return true;
                case 4:
                    color = Color.FromBytes((byte)(((v >> 12) & 0xF) * 17), (byte)(((v >> 8) & 0xF) * 17), (byte)(((v >> 4) & 0xF) * 17), (byte)((v & 0xF) * 17));
                    return true;
                case 6:
                    color = Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
                    return true;
                case 8:
                    color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                    return true;
                default:
                    return false;
            }
        }

        return _named.TryGetValue(value.ToString(), out color);
    }

    /// <summary>
    /// Must change nothing when it returns false, because Parse then emits the same characters as
    /// text.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, Stack<Color> colors, ref int bold, List<RichCell> cells)
    {
        // "a < b" is text: a tag starts right after its bracket
        if (tag.Length == 0 || char.IsWhiteSpace(tag[0]))
            return false;
        tag = tag.TrimEnd();
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            // A depth rather than a flag: in "<b><b>x</b>y</b>" the y is still bold.
            bold++;
            return true;
        }

        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            if (bold > 0)
                bold--;
            return true;
        }

        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            // An unmatched closing tag is swallowed without effect, not shown.
            if (colors.Count > 0)
                colors.Pop();
            return true;
        }

        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryParseColor(tag["color=".Length..], out var c))
                return false;
            colors.Push(c);
            return true;
        }

        if (tag.StartsWith("sprite", StringComparison.OrdinalIgnoreCase))
        {
            // " index=1/" loses its slash, then "index", leaving "=1"; the short form "=1" arrives
            // at the same point.
            var rest = tag["sprite".Length..];
            if (rest.EndsWith("/"))
                rest = rest[..^1];
            rest = rest.Trim();
            if (rest.StartsWith("index", StringComparison.OrdinalIgnoreCase))
                rest = rest["index".Length..].TrimStart();
            if (rest.Length == 0 || rest[0] != '=')
                return false;
            rest = Unquote(rest[1..].Trim());
            // NumberStyles.None accepts digits only, so a negative index is refused and cannot
            // pass for a text cell.
            if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var index))
                return false;
            cells.Add(new RichCell(0, colors.Count > 0 ? colors.Peek() : null, bold > 0, index));
            return true;
        }

        return false;
    }

    /// <summary>
    /// Strips one pair of matching quotes; mismatched or lone quotes stay and make the value fail
    /// to parse.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> s) =>
        s.Length >= 2 && s[0] == s[^1] && s[0] is '"' or '\'' ? s[1..^1] : s;
}
