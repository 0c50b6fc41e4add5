/*
 * Unpacks the PNG that GeneratedDisc encodes and reads its alpha values, to prove a round disc on
 * a clear background.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Corvana.App.Layouts;
using Corvana.Engine.Resources;

namespace Corvana.Tests.App.Layouts;

public sealed class GeneratedDiscTests
{
    [Fact]
    public void The_disc_is_a_readable_png_opaque_inside_and_clear_in_the_corners()
    {
        const int size = 16;
        var png = GeneratedDisc.EncodePng(size);

        Assert.True(PngHeader.TryParse(png, out var w, out var h));
        Assert.Equal((size, size), (w, h));

        // one IDAT chunk right after the 8-byte signature and the 25-byte header chunk
        var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(33));
        // The chunk starts at 8 + 25 = 33; its length and its type take 4 bytes each, so the data
        // begins at 41.
        using var z = new ZLibStream(new MemoryStream(png, 41, length), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var pixels = raw.ToArray();
        Assert.Equal(size * (size * 4 + 1), pixels.Length);
        // A row is one filter byte and 4 bytes a pixel, here 65: Alpha(8, 8) reads 8 * 65 + 1 + 32
        // + 3 = 556.
        byte Alpha(int x, int y) => pixels[y * (size * 4 + 1) + 1 + x * 4 + 3];
        Assert.Equal(255, Alpha(size / 2, size / 2));
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(size - 1, size - 1));
        Assert.Equal(255, Alpha(size / 2, 1));
    }
}
