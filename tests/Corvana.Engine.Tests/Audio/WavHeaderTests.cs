/*
 * Feeds WavHeader complete, odd and broken files built by WavBytes and expects a duration, or null
 * where none can be read.
 */
using Corvana.Engine.Audio;

namespace Corvana.Engine.Tests.Audio;

public class WavHeaderTests
{
    /// <summary>
    /// Seconds are data bytes over byte rate: 96000 / (48000 * 2 * 2) = 0.5. The 30-byte cut ends
    /// inside the format chunk.
    /// </summary>
    public static TheoryData<string, byte[], float?> Files => new()
    {
        { "mono 1 s", WavBytes.Pcm(44100, 1, 88200), 1f },
        { "stereo 0.5 s", WavBytes.Pcm(48000, 2, 96000), 0.5f },
        { "odd-sized chunk before the data", WavBytes.Pcm(22050, 1, 11025, chunkBeforeData: [1, 2, 3]), 0.25f },
        { "empty data", WavBytes.Pcm(44100, 1, 0), 0f },
        { "not riff", "OggS and then some more bytes"u8.ToArray(), null },
        { "cut before the data", WavBytes.Pcm(44100, 1, 100)[..30], null },
        { "zero byte rate", ZeroByteRate(), null },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Reads_the_duration_or_nothing(string what, byte[] bytes, float? seconds)
    {
        var length = WavHeader.TryReadLength(new MemoryStream(bytes));

        if (seconds is null)
            Assert.True(length is null, what);
        else
            Assert.Equal(seconds.Value, length!.Value, 0.0001f);
    }

    private static byte[] ZeroByteRate()
    {
        var bytes = WavBytes.Pcm(44100, 1, 100);
        // The byte rate occupies bytes 28 to 31; zero there would mean dividing by zero.
        bytes.AsSpan(28, 4).Clear();
        return bytes;
    }
}
