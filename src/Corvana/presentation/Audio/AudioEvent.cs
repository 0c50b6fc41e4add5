using Corvana.Engine.Audio;
using Halvo;

namespace Corvana.Presentation.Audio;

/// <summary>
/// A sound that screens hold and play. <see cref="Play()"/> honours the player's sound switch;
/// the variants decide how the clip is started.
/// </summary>
public abstract class AudioEvent
{
    protected readonly AudioSettings? _settings;
    protected readonly AudioClip? _clip;
    protected float _pitch = 1f;
    protected float _volume = 1f;
    protected float _startTime;
    protected AudioPlayer? _source;
    private readonly AudioSystem? _system;

    /// <param name="system">The output the clip was loaded by; null means <see cref="AudioSystem.Default"/>.</param>
    protected AudioEvent(string name, AudioClip? clip, AudioSettings? settings = null, AudioSystem? system = null)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _clip = clip;
        _settings = settings;
        _system = system;
    }

    /// <summary>The asset's name, used in logs.</summary>
    public string Name { get; }

    public float Pitch
    {
        get => _pitch;
        init => _pitch = value;
    }

    public float Volume
    {
        get => _volume;
        init => _volume = value;
    }

    /// <summary>Where in the clip playback starts, in seconds.</summary>
    public float StartTime
    {
        get => _startTime;
        init => _startTime = value;
    }

    public AudioClip? Clip => _clip;

    /// <summary>The player this event last used, if any.</summary>
    public AudioPlayer? Source => _source;

    /// <summary>The clip's length in seconds, 0 without a clip.</summary>
    public float ClipLength => _clip?.LengthOrZero ?? 0f;

    /// <summary>Plays on this event's own player, only while sounds are switched on.</summary>
    public void Play()
    {
        if (!SoundSwitch.SoundsActive)
            return;
        _source ??= new AudioPlayer(_system, "audio source");
        Play(_source, _source.Name);
    }

    /// <summary>
    /// Prepares <paramref name="source"/> with this event's clip, volume and start time. The base
    /// does not start playback; the variants do.
    /// </summary>
    public virtual void Play(AudioPlayer? source, object? owner)
    {
        _source ??= source ?? new AudioPlayer(_system, "audio source");
        if (_settings is { ShowVerboseLogs: true })
            Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} played by {1}", Name, owner));
        if (source is null)
            return;
        _source = source;
        source.Clip = _clip;
        source.Volume = _volume;
        source.StartTime = _startTime;
    }

    /// <summary>Stops this event's player, whatever the sound switch says now (it may have been turned off mid-play).</summary>
    public virtual void Stop() => _source?.Stop();
}
