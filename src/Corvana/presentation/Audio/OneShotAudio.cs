using Corvana.Engine.Audio;
using Halvo;

namespace Corvana.Presentation.Audio;

/// <summary>Plays its clip once on the given player.</summary>
public sealed class OneShotAudio(string name, AudioClip? clip, AudioSettings? settings = null, AudioSystem? system = null)
    : AudioEvent(name, clip, settings, system)
{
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
