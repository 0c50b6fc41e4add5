using Corvana.Engine.Audio;
using Halvo;

namespace Corvana.Presentation.Audio;

/// <summary>Plays its clip once on the given player.</summary>
public sealed class OneShotAudio(string name, AudioClip? clip, AudioSettings? settings = null, AudioSystem? system = null)
    : AudioEvent(name, clip, settings, system)
{
    /// <summary>
    /// The named clip of <paramref name="audio"/> as a one-shot; none when there is no such clip, or, with a warning
    /// naming <paramref name="what"/>, when it cannot be read. A missing or broken sound never stops a screen being built.
    /// </summary>
    public static OneShotAudio? Load(AudioSystem audio, string name, string what)
    {
        ArgumentNullException.ThrowIfNull(audio);
        try
        {
            return audio.TryLoad(name, out var clip) ? new OneShotAudio(name, clip, system: audio) : null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
        {
            Debug.Log($"{what} could not be loaded: {e.Message}", LogLevel.Warning);
            return null;
        }
    }

    public override void Play(AudioPlayer? source, object? owner)
    {
        base.Play(source, owner);
        if (source is null)
        {
            Debug.LogWarning("no audio source passed to AudioEvent");
            return;
        }

        source.StartTime = _startTime;
        source.Pitch = _pitch;
        source.Volume = _volume;
        source.Clip = _clip;
        source.Play();
    }
}
