/*
 * Parse reads the font once and stores advances and line measures as fractions of the em, so each
 * query is a lookup times the size. Read is the way in for font bytes and turns any failure into
 * the fixed metrics. Offsets come from the font itself, and Parse leaves it to span slicing to
 * catch bad ones.
 */
using System.Buffers.Binary;
using Corvana.Engine.Text;

namespace Corvana.Desktop.Demo;

/// <summary>
/// Glyph advances straight from a TTF's cmap (format 4) and hmtx tables, enough for the first screen;
/// a font that cannot be read falls back to a fixed advance so the screen still lays out.
/// </summary>
internal sealed class DemoFontMetrics : IGlyphMetrics
{
    private const float FallbackAdvance = 0.55f;

    private readonly Dictionary<int, float> _advancePerEm = [];
    private readonly float _ascent = 0.8f;
    private readonly float _lineHeight = 1.2f;

    private DemoFontMetrics()
    {
    }

    public static DemoFontMetrics Fixed() => new();

    public static DemoFontMetrics Read(byte[] font)
    {
        try
        {
            return Parse(font) ?? Fixed();
        }
        catch (ArgumentOutOfRangeException)
        {
            return Fixed();
        }
    }

    /// <summary>
    /// A codepoint without an entry takes the advance under key 0, or 0.55 em when nothing was
    /// read: 11 at size 20.
    /// </summary>
    public float Advance(int codepoint, float size) =>
        (_advancePerEm.TryGetValue(codepoint, out var a) ? a : _advancePerEm.GetValueOrDefault(0, FallbackAdvance)) * size;

    public float LineHeight(float size) => _lineHeight * size;

    public float Ascent(float size) => _ascent * size;

    private DemoFontMetrics(float ascent, float lineHeight)
    {
        _ascent = ascent;
        _lineHeight = lineHeight;
    }

    private static DemoFontMetrics? Parse(ReadOnlySpan<byte> f)
    {
        var tables = new Dictionary<string, int>();
        var count = BinaryPrimitives.ReadUInt16BigEndian(f[4..]);
        for (var i = 0; i < count; i++)
        {
            var r = 12 + i * 16;
            tables[System.Text.Encoding.ASCII.GetString(f.Slice(r, 4))] = (int)BinaryPrimitives.ReadUInt32BigEndian(f[(r + 8)..]);
        }

        if (!tables.TryGetValue("head", out var head) || !tables.TryGetValue("hhea", out var hhea) ||
            !tables.TryGetValue("hmtx", out var hmtx) || !tables.TryGetValue("cmap", out var cmap))
            return null;
        float upem = BinaryPrimitives.ReadUInt16BigEndian(f[(head + 18)..]);
        var ascender = BinaryPrimitives.ReadInt16BigEndian(f[(hhea + 4)..]);
        var descender = BinaryPrimitives.ReadInt16BigEndian(f[(hhea + 6)..]);
        var lineGap = BinaryPrimitives.ReadInt16BigEndian(f[(hhea + 8)..]);
        var hMetrics = BinaryPrimitives.ReadUInt16BigEndian(f[(hhea + 34)..]);
        if (upem <= 0 || hMetrics == 0)
            return null;

        // The descender is normally negative, so subtracting it adds height: 800, -200 and gap 0
        // at 1000 units per em give ascent 0.8 and line height 1.0.
        var metrics = new DemoFontMetrics(ascender / upem, (ascender - descender + lineGap) / upem);
        metrics._advancePerEm[0] = AdvanceOf(f, hmtx, hMetrics, 0) / upem;
        var subtables = BinaryPrimitives.ReadUInt16BigEndian(f[(cmap + 2)..]);
        for (var i = 0; i < subtables; i++)
        {
            var rec = cmap + 4 + i * 8;
            var platform = BinaryPrimitives.ReadUInt16BigEndian(f[rec..]);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(f[(rec + 2)..]);
            var sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(f[(rec + 4)..]);
            // Takes the first Unicode subtable in format 4 and returns after it; with none, every
            // codepoint gets glyph 0's advance.
            if (BinaryPrimitives.ReadUInt16BigEndian(f[sub..]) != 4 || !(platform == 0 || (platform == 3 && encoding == 1)))
                continue;
            var segments = BinaryPrimitives.ReadUInt16BigEndian(f[(sub + 6)..]) / 2;
            var ends = sub + 14;
            // The extra 2 skips the padding between the end and start arrays: with 3 segments,
            // starts is at sub + 22.
            var starts = ends + segments * 2 + 2;
            var deltas = starts + segments * 2;
            var offsets = deltas + segments * 2;
            for (var s = 0; s < segments; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(f[(ends + s * 2)..]);
                int start = BinaryPrimitives.ReadUInt16BigEndian(f[(starts + s * 2)..]);
                var delta = BinaryPrimitives.ReadInt16BigEndian(f[(deltas + s * 2)..]);
                int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(f[(offsets + s * 2)..]);
                // 0xFFFF is left out because it marks the closing segment.
                for (var c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    if (rangeOffset == 0)
                    {
                        // The sum wraps at 65536: 65 with delta -29 is glyph 36, and 40000 with
                        // delta 30000 is glyph 4464.
                        glyph = (c + delta) & 0xFFFF;
                    }
                    else
                    {
                        // The range offset counts from its own entry's position. For segment 1,
                        // offset 4 and the third codepoint, that is offsets + 2 + 4 + 4.
                        var at = offsets + s * 2 + rangeOffset + (c - start) * 2;
                        glyph = BinaryPrimitives.ReadUInt16BigEndian(f[at..]);
                        // Glyph 0 means missing, so the delta must not turn it into a real glyph.
                        if (glyph != 0)
                            glyph = (glyph + delta) & 0xFFFF;
                    }

                    if (glyph != 0)
                        metrics._advancePerEm[c] = AdvanceOf(f, hmtx, hMetrics, glyph) / upem;
                }
            }

            return metrics;
        }

        return metrics;
    }

    /// <summary>
    /// Entries are 4 bytes with the advance first. Glyphs past the last entry share its advance, so
    /// with one entry glyph 50 reads entry 0. Parse has already refused a count of 0, which would
    /// give index -1.
    /// </summary>
    private static float AdvanceOf(ReadOnlySpan<byte> f, int hmtx, int hMetrics, int glyph) =>
        BinaryPrimitives.ReadUInt16BigEndian(f[(hmtx + Math.Min(glyph, hMetrics - 1) * 4)..]);
}
