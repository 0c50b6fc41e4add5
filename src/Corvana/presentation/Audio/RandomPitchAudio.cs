/*
 * Each play runs the base event first, then draws a fresh pitch for the given player and starts
 * it, so repeats of one clip can sound different.
 */
using System.Numerics;
using Corvana.Engine.Audio;
using Corvana.Engine.Core;

namespace Corvana.Presentation.Audio;

/// <summary>Plays its clip once at a pitch drawn from <see cref="MinMaxPitch"/> (both ends included).</summary>
public sealed class RandomPitchAudio(string name, AudioClip? clip, AudioSettings? settings = null, AudioSystem? system = null)
    : AudioEvent(name, clip, settings, system)
{
    private Vector2 _minMaxPitch = new(0.3f, 0.7f);

    public Vector2 MinMaxPitch
    {
        get => _minMaxPitch;
        init => _minMaxPitch = value;
    }

    public override void Play(AudioPlayer? source, object? owner)
    {
        base.Play(source, owner);
        // With no player, only the base call has run.
        if (source is null)
            return;
        // X is the low end, Y the high: 0.3 to 0.7 by default.
        source.Pitch = GameRandom.Range(_minMaxPitch.X, _minMaxPitch.Y);
        source.Play();
    }
}
