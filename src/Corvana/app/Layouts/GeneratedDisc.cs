/*
 * Supplies one shared disc picture that is drawn in code, encoded as a PNG by hand and kept in a
 * file between runs. Get returns the cached picture, or else finds or writes the file and wraps
 * its path. EncodePng makes the pixels and the PNG frame, using WriteChunk for each block and
 * Crc32 for its checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Corvana.Engine.Resources;

namespace Corvana.App.Layouts;

/// <summary>
/// A plain white, smooth-edged disc picture for shapes that are cut radially (the wheel's wedges),
/// drawn once into the temporary folder when the assets ship no picture for it.
/// </summary>
public static class GeneratedDisc
{
    public const int Size = 512;

    /// <summary>
    /// Set on the first Get and kept for the life of the process, whether it holds the disc or the
    /// placeholder, so a failed write is not tried again.
    /// </summary>
    private static Picture? _picture;

    /// <summary>The disc; a placeholder when the file cannot be written.</summary>
    public static Picture Get()
    {
        if (_picture is not null)
            return _picture;
        try
        {
            var folder = Path.Combine(Path.GetTempPath(), "corvana-generated");
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, $"wheel-disc-{Size}.png");
            // A file already there is used as it is, without being read or checked. The size is
            // part of the name, so changing Size leads to a new file.
            if (!File.Exists(path))
            {
                // Writing under a unique name and then moving keeps a half-written picture from
                // ever standing under the final name, even when two processes draw at once.
                var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
                File.WriteAllBytes(temp, EncodePng(Size));
                File.Move(temp, path, overwrite: true);
            }
            return _picture = new Picture("wheel-disc", Size, Size, path) { IsPlainDisc = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Halvo.Debug.Log("Layouts - the wheel disc could not be drawn: " + e.Message, Halvo.LogLevel.Warning);
            return _picture = Picture.Placeholder("wheel-disc");
        }
    }

    /// <summary>A white RGBA disc filling a square of <paramref name="size"/> pixels, its edge one pixel soft.</summary>
    internal static byte[] EncodePng(int size)
    {
        // Each PNG row is one filter byte followed by four bytes per pixel: for 512 pixels that is
        // 2049 bytes a row and 1,049,088 in all.
        var raw = new byte[size * (size * 4 + 1)];
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        {
            var row = y * (size * 4 + 1);
            raw[row] = 0; // no filter
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - r;
                var dy = y + 0.5f - r;
                // Distance is measured from the pixel's centre, and the last pixel before the
                // radius fades out. For size 512, pixel (511, 255) is about 255.5 from the middle,
                // so coverage is about 0.5 and alpha 127; the corner pixel clamps to 0.
                var coverage = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                var p = row + 1 + x * 4;
                raw[p] = raw[p + 1] = raw[p + 2] = 255;
                raw[p + 3] = (byte)MathF.Round(coverage * 255f);
            }
        }

        using var idat = new MemoryStream();
        // The compressor must be disposed before idat is read, because that flushes the last block
        // and the checksum; leaveOpen keeps idat usable afterwards.
        using (var z = new ZLibStream(idat, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero, which in PNG means deflate compression, the standard
        // filter set and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", idat.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        // The length counts the data alone, so IEND writes 0, while the checksum covers the type
        // and the data. Both are big-endian, as PNG requires.
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typeBytes, data));
        s.Write(word);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Works out the CRC step for each byte value once, so Crc32 needs one lookup per byte. Entry
    /// 128 shifts down to 1 in seven rounds and becomes 0xEDB88320 in the eighth.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>
    /// Runs type and data through one continuous checksum, as if they were joined, without copying
    /// them into one array. The order matters.
    /// </summary>
    private static uint Crc32(byte[] type, byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in type)
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        foreach (var b in data)
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
