using System.Buffers.Binary;

namespace Corvana.Engine.Resources;

/// <summary>Reads a PNG's pixel size from its first 24 bytes, without decoding it.</summary>
public static class PngHeader
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private const int HeaderLength = 24;

    /// <summary>Width and height of the PNG file at <paramref name="path"/>; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static (int Width, int Height) ReadSize(string path)
    {
        Span<byte> head = stackalloc byte[HeaderLength];
        int read;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1))
            read = stream.ReadAtLeast(head, HeaderLength, throwOnEndOfStream: false);
        if (!TryParse(head[..read], out var width, out var height))
            throw new InvalidDataException($"\"{path}\" is not a readable PNG picture.");
        return (width, height);
    }

    /// <summary>Parses the signature and the IHDR chunk that every valid PNG starts with.</summary>
    public static bool TryParse(ReadOnlySpan<byte> head, out int width, out int height)
    {
        width = height = 0;
        if (head.Length < HeaderLength || !head[..8].SequenceEqual(Signature))
            return false;
        if (BinaryPrimitives.ReadUInt32BigEndian(head[8..]) != 13 || !head[12..16].SequenceEqual("IHDR"u8))
            return false;
        var w = BinaryPrimitives.ReadUInt32BigEndian(head[16..]);
        var h = BinaryPrimitives.ReadUInt32BigEndian(head[20..]);
        // The format allows up to 2³¹−1 and forbids 0.
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue)
            return false;
        width = (int)w;
        height = (int)h;
        return true;
    }
}
