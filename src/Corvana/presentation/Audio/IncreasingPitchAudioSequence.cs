using System.Collections;
using Corvana.Engine.Audio;
using Corvana.Engine.Core;
using Corvana.Engine.Coroutines;
using Halvo;

namespace Corvana.Presentation.Audio;

/// <summary>
/// Plays its clip a number of times at an interval, each time a step higher, the plays overlapping.
/// Goes through the sound switch like every <see cref="AudioEvent"/>.
/// </summary>
public sealed class IncreasingPitchAudioSequence(string name, AudioClip? clip, AudioSettings? settings = null, AudioSystem? system = null)
    : AudioEvent(name, clip, settings, system)
{
    private int _numberOfTimeToPlayClip = 1;
    private float _delayBetweenClips;
    private float _pitchIncreasePerClip = 0.1f;
    private Component? _runner;

    public float PitchIncreasePerClip
    {
        get => _pitchIncreasePerClip;
        init => _pitchIncreasePerClip = value;
    }

    /// <summary>
    /// Plays <paramref name="repetitions"/> times, <paramref name="interval"/> seconds apart, on
    /// <paramref name="source"/>; the steps run on <paramref name="runner"/> and stop with it.
    /// </summary>
    public void Play(int repetitions, float interval, AudioPlayer? source, Component runner)
    {
        _numberOfTimeToPlayClip = repetitions;
        _delayBetweenClips = interval;
        _runner = runner;
        if (source is not null)
            _source = source;
        Play();
    }

    public override void Play(AudioPlayer? source, object? owner)
    {
        base.Play(source, owner);
        if (_source is null || _clip is null)
            return;
        var runner = _runner ?? owner as Component;
        if (runner is null || !(runner.Node?.ActiveInHierarchy ?? false))
        {
            Debug.LogError($"{Name} has no owner able to run it");
            return;
        }
        _running = runner.StartCoroutine(RisingPlays(_source, _clip, _numberOfTimeToPlayClip, _delayBetweenClips, _pitch, _pitchIncreasePerClip, _volume));
    }

    private Coroutine? _running;

    /// <summary>Stops the player and the plays still to come.</summary>
    public override void Stop()
    {
        _running?.Stop();
        _running = null;
        base.Stop();
    }

    internal static IEnumerator RisingPlays(AudioPlayer player, AudioClip clip, int repetitions, float interval, float pitch, float step, float volume)
    {
        for (var k = 0; k < repetitions; k++)
        {
            // switching sounds off mid-way silences the plays still to come
            if (!SoundSwitch.SoundsActive)
                yield break;
            player.Pitch = pitch + step * k;
            player.PlayOneShot(clip, volume);
            yield return Wait.Seconds(interval);
        }
    }
}
