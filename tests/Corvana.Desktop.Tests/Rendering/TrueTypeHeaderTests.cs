/*
 * Checks TrueTypeHeader.TryRead on a minimal font assembled in memory, and that it returns null
 * for cut-off bytes or a zero em. Font lays out the 12-byte header, two 16-byte directory records
 * and the two tables, with Record filling each directory entry. The numbers are written
 * big-endian.
 */
using System.Buffers.Binary;
using Corvana.Desktop.Rendering;

namespace Corvana.Desktop.Tests.Rendering;

public class TrueTypeHeaderTests
{
    [Fact]
    public void ReadsTheEmAndTheAscenderToDescenderHeight()
    {
        var header = TrueTypeHeader.TryRead(Font(unitsPerEm: 1000, ascender: 900, descender: -300));
        Assert.Equal(new TrueTypeHeader(1000, 900, -300), header);
        // (900 - -300) / 1000 = 1.2; the descender is negative, so subtracting it adds to the
        // height.
        Assert.Equal(1.2f, header!.Value.HeightPerEm, 4);
    }

    /// <summary>
    /// 11 bytes cut the 12-byte header short, and 40 end inside the second directory record, which
    /// spans bytes 28 to 43.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(40)]
    public void TruncatedOrForeignBytesAreNotAFont(int length)
    {
        var bytes = Font(1000, 900, -300);
        Assert.Null(TrueTypeHeader.TryRead(bytes.AsSpan(0, Math.Min(length, bytes.Length))));
    }

    [Fact]
    public void AZeroEmIsRejected() => Assert.Null(TrueTypeHeader.TryRead(Font(0, 900, -300)));

    // a table directory with just head and hhea, which is all the reader looks at
    private static byte[] Font(ushort unitsPerEm, short ascender, short descender)
    {
        var bytes = new byte[12 + 2 * 16 + 54 + 36];
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(4), 2);
        // The tables start after the header and records: 12 + 2 * 16 = 44.
        const int head = 44;
        const int hhea = head + 54;
        Record(bytes, 12, "head", head);
        Record(bytes, 28, "hhea", hhea);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(head + 18), unitsPerEm);
        BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(hhea + 4), ascender);
        BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(hhea + 6), descender);
        return bytes;
    }

    private static void Record(byte[] bytes, int at, string tag, int offset)
    {
        System.Text.Encoding.ASCII.GetBytes(tag).CopyTo(bytes, at);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(at + 8), (uint)offset);
    }
}
