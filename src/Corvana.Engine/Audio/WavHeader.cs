using System.Buffers.Binary;

namespace Corvana.Engine.Audio;

/// <summary>Reads a WAV file's duration from its chunk headers, so clip lengths are known even without a sound device.</summary>
public static class WavHeader
{
    /// <summary>The length in seconds, or null when the file is not a WAV file this can read.</summary>
    public static float? TryReadLength(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 4096);
            return TryReadLength(stream);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static float? TryReadLength(Stream stream)
    {
        Span<byte> head = stackalloc byte[12];
        if (stream.ReadAtLeast(head, 12, throwOnEndOfStream: false) < 12
            || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
            return null;

        uint byteRate = 0;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> format = stackalloc byte[16];
        // A few chunks at most precede the data; the bound keeps a damaged file from looping.
        for (var i = 0; i < 64; i++)
        {
            if (stream.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) < 8)
                return null;
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || stream.ReadAtLeast(format, 16, throwOnEndOfStream: false) < 16)
                    return null;
                byteRate = BinaryPrimitives.ReadUInt32LittleEndian(format[8..]);
                size -= 16;
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                return byteRate == 0 ? null : (float)((double)size / byteRate);
            }
            // Chunks are padded to an even size.
            var skip = size + (size & 1);
            if (!stream.CanSeek)
                return null;
            stream.Seek(skip, SeekOrigin.Current);
        }
        return null;
    }
}
