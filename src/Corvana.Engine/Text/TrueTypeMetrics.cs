/*
 * Turns the bytes of a TrueType file into character advances and line measures for text layout.
 * Load and Parse lead to ParseCore, which walks the table directory, copies the advances and has
 * ReadCmap choose a character map. The map comes back as a function from code point to glyph
 * index, built by Format4 or Format12, and later lookups go through it. Values stay in font units
 * until Advance, LineHeight or Ascent scales them by size / UnitsPerEm. AdvanceUnits fills its
 * caches as it is called, without locking, so callers on several threads must synchronise.
 */
using System.Buffers.Binary;

namespace Corvana.Engine.Text;

/// <summary>
/// Horizontal metrics read straight from a TrueType file (head, hhea, hmtx, cmap formats 4 and 12).
/// An advance is the hmtx advance × size / unitsPerEm, with no kerning, so a renderer that places glyphs
/// at these advances lands exactly where the headless layout measured them.
/// </summary>
public sealed class TrueTypeMetrics : IGlyphMetrics
{
    private readonly ushort[] _advances;
    /// <summary>
    /// Advance in font units by code point, where -1 means not looked up yet; 0 cannot serve as the
    /// marker because it is a valid advance.
    /// </summary>
    private readonly int[] _bmpAdvance = new int[65536];
    private readonly Dictionary<int, int> _astralAdvance = [];
    private readonly Func<int, int> _glyphOf;

    private TrueTypeMetrics(ushort unitsPerEm, short ascender, short descender, short lineGap, ushort[] advances, Func<int, int> glyphOf)
    {
        UnitsPerEm = unitsPerEm;
        AscenderUnits = ascender;
        DescenderUnits = descender;
        LineGapUnits = lineGap;
        _advances = advances;
        _glyphOf = glyphOf;
        Array.Fill(_bmpAdvance, -1);
    }

    public ushort UnitsPerEm { get; }

    public short AscenderUnits { get; }

    /// <summary>Negative below the baseline, as stored.</summary>
    public short DescenderUnits { get; }

    public short LineGapUnits { get; }

    public static TrueTypeMetrics Load(string path) => Parse(File.ReadAllBytes(path), path);

    public static TrueTypeMetrics Parse(byte[] data, string source = "font")
    {
        // Reads past the end surface here as range exceptions, from slices and arrays alike, and
        // become InvalidDataException naming the source. The InvalidDataExceptions that ParseCore
        // throws itself pass through unchanged.
        try
        {
            return ParseCore(data);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            throw new InvalidDataException($"{source}: truncated or damaged TrueType file.", e);
        }
    }

    private static TrueTypeMetrics ParseCore(byte[] data)
    {
        var span = data.AsSpan();
        var version = U32(span, 0);
        if (version is not (0x00010000u or 0x74727565u)) // 1.0 or 'true'
            throw new InvalidDataException("Not a TrueType font (only glyf-outline .ttf files are read).");
        int numTables = U16(span, 4);
        var tables = new Dictionary<string, (int Offset, int Length)>();
        for (var i = 0; i < numTables; i++)
        {
            // The directory starts after a 12-byte header and each record takes 16 bytes: tag,
            // checksum, offset, length. The third record (i = 2) is at 12 + 32 = 44.
            var rec = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            tables[tag] = ((int)U32(span, rec + 8), (int)U32(span, rec + 12));
        }

        (int Offset, int Length) Table(string tag) =>
            tables.TryGetValue(tag, out var t) ? t : throw new InvalidDataException($"The font has no '{tag}' table.");

        var head = Table("head").Offset;
        var unitsPerEm = U16(span, head + 18);
        if (unitsPerEm == 0)
            throw new InvalidDataException("The font's unitsPerEm is 0.");
        var hhea = Table("hhea").Offset;
        var ascender = I16(span, hhea + 4);
        var descender = I16(span, hhea + 6);
        var lineGap = I16(span, hhea + 8);
        int numberOfHMetrics = U16(span, hhea + 34);
        // Lookup falls back to the last advance, so the array must hold at least one.
        if (numberOfHMetrics == 0)
            throw new InvalidDataException("The font has no horizontal metrics.");
        var hmtx = Table("hmtx").Offset;
        var advances = new ushort[numberOfHMetrics];
        // Entries are 4 bytes, the advance followed by a side bearing that is skipped.
        for (var i = 0; i < numberOfHMetrics; i++)
            advances[i] = U16(span, hmtx + i * 4);

        return new TrueTypeMetrics(unitsPerEm, ascender, descender, lineGap, advances, ReadCmap(data, Table("cmap").Offset));
    }

    private static Func<int, int> ReadCmap(byte[] data, int cmap)
    {
        var span = data.AsSpan();
        int count = U16(span, cmap + 2);
        int best = -1, bestRank = int.MaxValue;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + i * 8;
            int platform = U16(span, rec), encoding = U16(span, rec + 2);
            // Subtable offsets count from the start of the cmap table, not of the file.
            var sub = cmap + (int)U32(span, rec + 4);
            int format = U16(span, sub);
            // The lowest rank wins, and the first subtable wins a tie. Format 12 comes first
            // because it reaches code points above 0xFFFF, which format 4 cannot: a font offering
            // (3, 1, 4) and (3, 10, 12) ranks 2 and 0, so the second is used.
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 0,
                (0, _, 12) => 1,
                (3, 1, 4) => 2,
                (0, _, 4) => 3,
                _ => int.MaxValue,
            };
            if (rank < bestRank)
            {
                bestRank = rank;
                best = sub;
            }
        }

        if (best < 0)
            throw new InvalidDataException("The font has no Unicode character map (format 4 or 12).");
        return U16(span, best) == 12 ? Format12(data, best) : Format4(data, best);
    }

    private static Func<int, int> Format4(byte[] data, int sub)
    {
        // The file stores twice the segment count. Four parallel arrays follow, with a 2-byte pad
        // between ends and starts, hence the extra + 2 below.
        var segCount = U16(data, sub + 6) / 2;
        var ends = new ushort[segCount];
        var starts = new ushort[segCount];
        var deltas = new short[segCount];
        var rangeOffsets = new ushort[segCount];
        var endsAt = sub + 14;
        var startsAt = endsAt + segCount * 2 + 2;
        var deltasAt = startsAt + segCount * 2;
        var rangesAt = deltasAt + segCount * 2;
        for (var i = 0; i < segCount; i++)
        {
            ends[i] = U16(data, endsAt + i * 2);
            starts[i] = U16(data, startsAt + i * 2);
            deltas[i] = I16(data, deltasAt + i * 2);
            rangeOffsets[i] = U16(data, rangesAt + i * 2);
        }

        // This function keeps the file's bytes alive, since it reads glyph indices from them on
        // demand.
        return c =>
        {
            if (c > 0xFFFF)
                return 0;
            for (var i = 0; i < segCount; i++)
            {
                // Segments are ordered by end, so the first one ending at or after c is the only
                // candidate; if it starts beyond c, the character falls in a gap.
                if (ends[i] < c)
                    continue;
                if (starts[i] > c)
                    return 0;
                // Deltas wrap modulo 65536: c = 65 with delta -29 gives glyph 36.
                if (rangeOffsets[i] == 0)
                    return (c + deltas[i]) & 0xFFFF;
                // The range offset is counted in bytes from its own slot. With rangesAt = 100, i =
                // 1, offset 8 and c three past the start, the index is read at 100 + 2 + 8 + 6 =
                // 116.
                var at = rangesAt + i * 2 + rangeOffsets[i] + 2 * (c - starts[i]);
                // Lookups run after Parse has returned, outside its catch, so an index past the
                // data yields the missing glyph instead of throwing.
                if (at + 1 >= data.Length)
                    return 0;
                int g = U16(data, at);
                // A stored 0 means no glyph and must stay 0, so the delta is not added to it.
                return g == 0 ? 0 : (g + deltas[i]) & 0xFFFF;
            }

            return 0;
        };
    }

    private static Func<int, int> Format12(byte[] data, int sub)
    {
        var groups = (int)U32(data, sub + 12);
        var table = new (uint Start, uint End, uint Glyph)[groups];
        for (var i = 0; i < groups; i++)
        {
            var g = sub + 16 + i * 12;
            table[i] = (U32(data, g), U32(data, g + 4), U32(data, g + 8));
        }

        return c =>
        {
            int lo = 0, hi = table.Length - 1;
            var u = (uint)c;
            // Bisection relies on the groups being sorted and not overlapping. A group from
            // 0x1F600 with first glyph 500 maps 0x1F603 to 503.
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                if (table[mid].End < u)
                    lo = mid + 1;
                else if (table[mid].Start > u)
                    hi = mid - 1;
                else
                    return (int)(table[mid].Glyph + (u - table[mid].Start));
            }

            return 0;
        };
    }

    /// <summary>The glyph index for a code point; 0 (the missing glyph) when the font lacks it.</summary>
    public int GlyphIndex(int codepoint) => _glyphOf(codepoint);

    public bool HasGlyph(int codepoint) => _glyphOf(codepoint) != 0;

    /// <summary>The advance in font units.</summary>
    public int AdvanceUnits(int codepoint)
    {
        // The unsigned cast makes negative values large, so they go to the dictionary instead of
        // indexing the array out of bounds.
        if ((uint)codepoint < 65536u)
        {
            var cached = _bmpAdvance[codepoint];
            if (cached >= 0)
                return cached;
            return _bmpAdvance[codepoint] = Lookup(codepoint);
        }

        if (!_astralAdvance.TryGetValue(codepoint, out var a))
            _astralAdvance[codepoint] = a = Lookup(codepoint);
        return a;
    }

    private int Lookup(int codepoint)
    {
        var glyph = _glyphOf(codepoint);
        // Glyphs past the end of the advance table share its last entry, as the format allows:
        // with 3 advances, glyph 10 uses index 2.
        return _advances[Math.Min(glyph, _advances.Length - 1)];
    }

    public float Advance(int codepoint, float size) => AdvanceUnits(codepoint) * size / UnitsPerEm;

    /// <summary>
    /// The descender is normally negative, so subtracting it adds its depth: 800, -200 and a gap of
    /// 100 make 1100 units, or 39.6 at size 36 with 1000 units per em.
    /// </summary>
    public float LineHeight(float size) => (AscenderUnits - DescenderUnits + LineGapUnits) * size / UnitsPerEm;

    public float Ascent(float size) => AscenderUnits * size / UnitsPerEm;

    /// <summary>
    /// TrueType numbers are big-endian. These readers throw on a short slice, which Parse depends
    /// on to detect truncation.
    /// </summary>
    private static ushort U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s[at..]);

    private static short I16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt16BigEndian(s[at..]);

    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s[at..]);
}
