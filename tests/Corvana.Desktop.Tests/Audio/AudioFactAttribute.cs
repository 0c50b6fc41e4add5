namespace Corvana.Desktop.Tests.Audio;

/// <summary>A test that plays through the real sound library; skipped, with the reason, where it has no ALSA to use.</summary>
public sealed class AudioFactAttribute : FactAttribute
{
    public AudioFactAttribute()
    {
        if (NullSoundOutput.Unavailable is { } reason)
            Skip = reason;
    }
}
