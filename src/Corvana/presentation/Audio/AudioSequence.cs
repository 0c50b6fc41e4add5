using Corvana.Engine.Audio;
using Corvana.Engine.Core;
using Corvana.Engine.Coroutines;
using Halvo;

namespace Corvana.Presentation.Audio;

/// <summary>
/// A clip played a number of times at an interval, rising in pitch. It follows the player's sound switch like
/// every other sound, before each play, so switching sounds off also silences a sequence under way.
/// </summary>
public sealed class AudioSequence(string name, AudioClip? clip, AudioSystem? system = null)
{
    private readonly AudioClip? _clip = clip;
    private AudioPlayer? _player;

    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    public float Pitch { get; init; } = 1f;

    public float Volume { get; init; } = 1f;

    public float PitchIncreasePerClip { get; init; } = 0.1f;

    public AudioPlayer? Player => _player;

    private Coroutine? _running;

    /// <summary>Plays on <paramref name="owner"/>'s routines; an owner that cannot run them is an error in the log.</summary>
    public void Play(int repetitions, float interval, Component? owner)
    {
        if (owner is null || !(owner.Node?.ActiveInHierarchy ?? false))
        {
            Debug.LogError($"{Name} has no owner able to run the sequence");
            return;
        }
        _player ??= new AudioPlayer(system, Name + " audio source");
        if (_clip is null || !SoundSwitch.SoundsActive)
            return;
        _running = owner.StartCoroutine(IncreasingPitchAudioSequence.RisingPlays(_player, _clip, repetitions, interval, Pitch, PitchIncreasePerClip, Volume));
    }

    /// <summary>Stops the plays still to come and what is sounding.</summary>
    public void Stop()
    {
        _running?.Stop();
        _running = null;
        _player?.Stop();
    }
}
