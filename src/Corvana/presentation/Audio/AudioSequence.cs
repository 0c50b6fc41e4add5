using Corvana.Engine.Audio;
using Corvana.Engine.Core;
using Halvo;

namespace Corvana.Presentation.Audio;

/// <summary>
/// A clip played a number of times at an interval, rising in pitch. Unlike the sound events it
/// does not ask the sound switch.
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

    /// <summary>Plays on <paramref name="owner"/>'s routines; an owner that cannot run them is an error in the log.</summary>
    public void Play(int repetitions, float interval, Component? owner)
    {
        if (owner is null || !(owner.Node?.ActiveInHierarchy ?? false))
        {
            Debug.LogError($"{Name} has no owner able to run the sequence");
            return;
        }
        _player ??= new AudioPlayer(system, Name + " audio source");
        if (_clip is null)
            return;
        owner.StartCoroutine(IncreasingPitchAudioSequence.RisingPlays(_player, _clip, repetitions, interval, Pitch, PitchIncreasePerClip, Volume));
    }
}
