/*
 * Decodes a PNG file into packed pixels so that tests can count and compare colours. Read checks
 * the signature, walks the chunks, takes the format from IHDR and inflates the joined IDAT bodies.
 * Unfilter then rebuilds each row from its neighbours and packs the pixels. A format outside the
 * supported few throws InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Corvana.Desktop.Tests.Support;

/// <summary>Just enough PNG decoding to look at a screenshot: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class PngImage
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    private PngImage(int width, int height, uint[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Row by row, 0xRRGGBB (alpha dropped: screenshots are opaque).</summary>
    public uint[] Pixels { get; }

    public uint this[int x, int y] => Pixels[y * Width + x];

    /// <summary>How many pixels in rows [fromRow, toRow) pass <paramref name="test"/>.</summary>
    public int CountInRows(int fromRow, int toRow, Func<uint, bool> test)
    {
        var n = 0;
        for (var y = fromRow; y < toRow; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (test(this[x, y]))
                    n++;
            }
        }

        return n;
    }

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (!data.AsSpan(0, 8).SequenceEqual(Signature))
            throw new InvalidDataException("Not a PNG file.");
        int width = 0, height = 0, channels = 0;
        var idat = new MemoryStream();
        // A chunk needs 8 bytes for its length and type. The step to the next one depends on the
        // length, so it is taken at the end of the body.
        for (var at = 8; at + 8 <= data.Length;)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                // Byte 8 of IHDR is the bit depth, 9 the colour type and 12 the interlace method.
                if (body[8] != 8 || body[12] != 0)
                    throw new InvalidDataException("Only 8-bit, non-interlaced PNG files are read here.");
                // With one byte per channel, this is also the distance in bytes from a value to
                // the same channel of the pixel on its left.
                channels = body[9] switch
                {
                    2 => 3,
                    6 => 4,
                    _ => throw new InvalidDataException($"Colour type {body[9]} is not read here."),
                };
            }
            else if (type == "IDAT")
            {
                // The compressed stream may be split between chunks at any byte, so the parts are
                // joined before inflating.
                idat.Write(body);
            }
            else if (type == "IEND")
            {
                break;
            }

            // The 12 bytes are the length, type and checksum fields, 4 each, around the body.
            at += 12 + length;
        }

        // Writing left the position at the end, where the inflater would find nothing to read.
        idat.Position = 0;
        using var inflate = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row carries one filter byte in front: 540×960 in RGBA takes (2160 + 1) * 960 =
        // 2,074,560 bytes.
        var raw = new byte[(stride + 1) * height];
        inflate.ReadExactly(raw);
        return new PngImage(width, height, Unfilter(raw, width, height, channels));
    }

    private static uint[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        var stride = width * channels;
        // The row above the first counts as zeros, which a new array already holds.
        var previous = new byte[stride];
        var row = new byte[stride];
        var pixels = new uint[width * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, row, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // The row is rebuilt in place from left to right, so the left neighbour is already
                // decoded. The first pixel has none and uses 0.
                int a = i >= channels ? row[i - channels] : 0;
                int b = previous[i];
                int c = i >= channels ? previous[i - channels] : 0;
                // The cast keeps the low 8 bits, as PNG filters work modulo 256: 200 + 100 gives
                // 44.
                row[i] = (byte)(row[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
                });
            }

            for (var x = 0; x < width; x++)
            {
                var p = x * channels;
                pixels[y * width + x] = (uint)(row[p] << 16 | row[p + 1] << 8 | row[p + 2]);
            }

            (previous, row) = (row, previous);
        }

        return pixels;
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and
        // 12 the estimate is 18, so 20 wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
