/*
 * Writes a 16-bit PCM WAV with silent samples, field by field in little-endian order: RIFF header,
 * format chunk, an optional extra chunk, then the data.
 */
using System.Buffers.Binary;

namespace Corvana.Engine.Tests.Audio;

/// <summary>Builds small PCM WAV files for fixtures.</summary>
internal static class WavBytes
{
    public static byte[] Pcm(int sampleRate, short channels, int dataBytes, byte[]? chunkBeforeData = null, string chunkId = "LIST")
    {
        using var stream = new MemoryStream();
        void Write(ReadOnlySpan<byte> b) => stream.Write(b);
        void U32(uint v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(b, v);
            stream.Write(b);
        }
        void U16(ushort v)
        {
            Span<byte> b = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16LittleEndian(b, v);
            stream.Write(b);
        }

        Write("RIFF"u8);
        U32(0); // a size nobody checks
        Write("WAVE"u8);
        Write("fmt "u8);
        U32(16);
        U16(1);
        U16((ushort)channels);
        U32((uint)sampleRate);
        // Bytes per second, with 2 bytes per sample: 44100 Hz mono gives 88200. Dividing the data
        // size by it gives the duration.
        U32((uint)(sampleRate * channels * 2));
        U16((ushort)(channels * 2));
        U16(16);
        if (chunkBeforeData is not null)
        {
            Write(System.Text.Encoding.ASCII.GetBytes(chunkId));
            U32((uint)chunkBeforeData.Length);
            Write(chunkBeforeData);
            // RIFF chunks start on even offsets, so an odd chunk gets a pad byte that its size
            // field leaves out.
            if (chunkBeforeData.Length % 2 == 1)
                stream.WriteByte(0);
        }
        Write("data"u8);
        U32((uint)dataBytes);
        stream.Write(new byte[dataBytes]);
        return stream.ToArray();
    }
}
