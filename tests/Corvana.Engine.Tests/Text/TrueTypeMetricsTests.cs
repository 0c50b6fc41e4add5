/*
 * Builds a tiny TrueType file in memory and checks the widths, heights and errors TrueTypeMetrics
 * derives from it, then compares a few measures of a real font. BuildFont assembles the tables;
 * Format4 and Format12 encode the same mapping of A to C in two ways, the latter adding an emoji,
 * and Wrap turns either into a cmap table. Values are big-endian and sit at the offsets the
 * TrueType format prescribes, so moving one breaks the reader's view of the file.
 */
using System.Buffers.Binary;
using Corvana.Engine.Tests.Support;
using Corvana.Engine.Text;

namespace Corvana.Engine.Tests.Text;

public class TrueTypeMetricsTests
{
    // glyphs: 0 .notdef (500), 1 'A' (600), 2 'B' (700), 3 emoji (1200), 4 and 5 share the last hmtx advance
    private static readonly ushort[] _advances = [500, 600, 700, 1200];

    [Theory]
    [InlineData(4)]
    [InlineData(12)]
    public void Reads_advances_and_vertical_metrics_from_either_character_map(int cmapFormat)
    {
        var m = TrueTypeMetrics.Parse(BuildFont(cmapFormat));

        Assert.Equal(1000, m.UnitsPerEm);
        // Units × size / units per em: 600 × 100 / 1000 = 60.
        Assert.Equal(60f, m.Advance('A', 100), 3);
        Assert.Equal(70f, m.Advance('B', 100), 3);
        Assert.Equal(50f, m.Advance('Z', 100), 3); // missing: the .notdef advance
        Assert.Equal(80f, m.Ascent(100), 3);
        Assert.Equal(120f, m.LineHeight(100), 3); // 800 + 200 + 200 gap
        Assert.Equal(120f, m.Advance('C', 100), 3); // glyph past numberOfHMetrics takes the last advance
        if (cmapFormat == 12)
            Assert.Equal(120f, m.Advance(0x1F600, 100), 3);
    }

    [Fact]
    public void A_truncated_or_foreign_file_is_a_clear_error()
    {
        var font = BuildFont(4);
        // Forty bytes still announce four tables, but their directory alone needs 12 + 4 × 16 =
        // 76.
        Assert.Throws<InvalidDataException>(() => TrueTypeMetrics.Parse(font[..40]));
        Assert.Throws<InvalidDataException>(() => TrueTypeMetrics.Parse("wOFF0000000000000000"u8.ToArray()));
    }

    [Fact]
    public void A_real_font_measures_narrow_and_wide_glyphs_apart()
    {
        var m = (TrueTypeMetrics)TestFonts.Real.Metrics;
        Assert.True(m.HasGlyph('A'));
        Assert.True(m.Advance('W', 40) > m.Advance('i', 40));
        Assert.Equal(m.AdvanceUnits('W') * 40f / m.UnitsPerEm, m.Advance('W', 40), 4);
        Assert.True(m.LineHeight(40) > m.Ascent(40));
    }

    /// <summary>The smallest file the reader needs: head, hhea, hmtx and a cmap of the given format.</summary>
    internal static byte[] BuildFont(int cmapFormat)
    {
        var head = new byte[54];
        W16(head, 18, 1000);
        // In hhea the ascender is at 4, the descender at 6, the line gap at 8 and the number of
        // hmtx entries at 34. The descender is negative and stored as its two's-complement bits.
        var hhea = new byte[36];
        W16(hhea, 4, 800);
        W16(hhea, 6, unchecked((ushort)-200));
        W16(hhea, 8, 200);
        W16(hhea, 34, (ushort)_advances.Length);
        // Each entry is a 2-byte advance and a 2-byte left side bearing, which stays zero. Glyph 4
        // has no entry, so it must fall back on the last advance, 1200.
        var hmtx = new byte[_advances.Length * 4];
        for (var i = 0; i < _advances.Length; i++)
            W16(hmtx, i * 4, _advances[i]);
        var cmap = cmapFormat == 4 ? Format4() : Format12();
        var tables = new (string Tag, byte[] Data)[] { ("cmap", cmap), ("head", head), ("hhea", hhea), ("hmtx", hmtx) };

        var offset = 12 + tables.Length * 16;
        // Starting with a blank directory makes file.Count the offset of the next table. The real
        // directory is filled in separately and copied over the blank at the end.
        var file = new List<byte>(new byte[offset]);
        var header = new byte[offset];
        BinaryPrimitives.WriteUInt32BigEndian(header, 0x00010000);
        W16(header, 4, (ushort)tables.Length);
        for (var i = 0; i < tables.Length; i++)
        {
            var rec = 12 + i * 16;
            System.Text.Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(header, rec);
            // The offset has to be taken before the table is appended. The checksum between tag
            // and offset stays zero.
            BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(rec + 8), (uint)file.Count);
            BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(rec + 12), (uint)tables[i].Data.Length);
            file.AddRange(tables[i].Data);
            // Tables start on 4-byte boundaries: head has 54 bytes and gets two zeros, while its
            // recorded length stays 54.
            while (file.Count % 4 != 0)
                file.Add(0);
        }

        var bytes = file.ToArray();
        header.CopyTo(bytes, 0);
        return bytes;
    }

    // 'A'..'C' -> 1..3 through a delta, 'C' maps to 4 via the glyph array, plus the closing 0xFFFF segment
    private static byte[] Format4()
    {
        var sub = new List<byte>();
        // Keeps the low 16 bits, so the negative delta 1 - 'A' = -64 is stored as 0xFFC0.
        void U16(int v) => sub.AddRange([(byte)(v >> 8), (byte)v]);
        // Format, length (filled in below), language, twice the segment count, and three search
        // fields left at zero.
        U16(4); U16(0); U16(0); U16(3 * 2); U16(0); U16(0); U16(0);
        U16('B'); U16('C'); U16(0xFFFF); // ends
        U16(0);
        U16('A'); U16('C'); U16(0xFFFF); // starts
        // The first segment adds its delta: A is 65 - 64 = 1 and B is 66 - 64 = 2. C has delta 0
        // and takes its glyph from the array. In the closing segment 0xFFFF + 1 wraps to 0, the
        // missing glyph.
        U16(1 - 'A'); U16(0); U16(1); // deltas
        U16(0); U16(4); U16(0); // range offsets: the 'C' segment points 4 bytes on, to the glyph array
        U16(4); // glyph array: 'C' -> 4
        var bytes = sub.ToArray();
        W16(bytes, 2, (ushort)bytes.Length);
        return Wrap(3, 1, bytes);
    }

    private static byte[] Format12()
    {
        // A group maps a run of codes to a run of glyphs, so B becomes 2. The emoji lies above
        // 0xFFFF, beyond the 16-bit codes of format 4.
        var groups = new (uint Start, uint End, uint Glyph)[] { ('A', 'B', 1), ('C', 'C', 4), (0x1F600, 0x1F600, 3) };
        var sub = new byte[16 + groups.Length * 12];
        W16(sub, 0, 12);
        BinaryPrimitives.WriteUInt32BigEndian(sub.AsSpan(4), (uint)sub.Length);
        BinaryPrimitives.WriteUInt32BigEndian(sub.AsSpan(12), (uint)groups.Length);
        for (var i = 0; i < groups.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(sub.AsSpan(16 + i * 12), groups[i].Start);
            BinaryPrimitives.WriteUInt32BigEndian(sub.AsSpan(20 + i * 12), groups[i].End);
            BinaryPrimitives.WriteUInt32BigEndian(sub.AsSpan(24 + i * 12), groups[i].Glyph);
        }

        return Wrap(3, 10, sub);
    }

    private static byte[] Wrap(ushort platform, ushort encoding, byte[] subtable)
    {
        var cmap = new byte[4 + 8 + subtable.Length];
        W16(cmap, 2, 1);
        W16(cmap, 4, platform);
        W16(cmap, 6, encoding);
        // The subtable offset counts from the start of cmap: 4 bytes of header plus one 8-byte
        // encoding record.
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        subtable.CopyTo(cmap, 12);
        return cmap;
    }

    private static void W16(byte[] b, int at, ushort v) => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), v);
}
