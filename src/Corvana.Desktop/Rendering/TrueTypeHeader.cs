using System.Buffers.Binary;

namespace Corvana.Desktop.Rendering;

/// <summary>
/// The few numbers of a TTF file the window needs beside the layout metrics: the glyph rasteriser
/// sizes fonts by ascender-to-descender height, layout by the em square, so the two must be converted.
/// </summary>
public readonly record struct TrueTypeHeader(int UnitsPerEm, int Ascender, int Descender)
{
    /// <summary>Rasteriser size per em size: draw at <c>size × HeightPerEm</c> so glyphs come out <c>size</c> per em.</summary>
    public float HeightPerEm => (float)(Ascender - Descender) / UnitsPerEm;

    /// <summary>Reads the <c>head</c> and <c>hhea</c> tables; null when the bytes are not a usable TrueType/OpenType font.</summary>
    public static TrueTypeHeader? TryRead(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12)
            return null;
        var tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        int? head = null, hhea = null;
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + i * 16;
            if (record + 16 > font.Length)
                return null;
            var tag = font.Slice(record, 4);
            var offset = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(font[(record + 8)..]), int.MaxValue);
            if (tag.SequenceEqual("head"u8))
                head = offset;
            else if (tag.SequenceEqual("hhea"u8))
                hhea = offset;
        }

        if (head is not { } h || hhea is not { } hh || h + 20 > font.Length || hh + 8 > font.Length)
            return null;
        var unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(font[(h + 18)..]);
        var ascender = BinaryPrimitives.ReadInt16BigEndian(font[(hh + 4)..]);
        var descender = BinaryPrimitives.ReadInt16BigEndian(font[(hh + 6)..]);
        if (unitsPerEm == 0 || ascender <= descender)
            return null;
        return new TrueTypeHeader(unitsPerEm, ascender, descender);
    }
}
