namespace Corvana.Engine.Audio;

/// <summary>
/// A sound source: one main voice started by <see cref="Play"/> that follows the player's volume
/// and pitch while it plays, plus any number of one-shots that overlap it and each other and
/// keep the volume and pitch they started with.
/// </summary>
public sealed class AudioPlayer
{
    private readonly List<VoiceHandle> _oneShots = [];
    private VoiceHandle _main;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _startTime;

    /// <param name="system">The output to play on; null means <see cref="AudioSystem.Default"/>.</param>
    public AudioPlayer(AudioSystem? system = null, string name = "audio source")
    {
        System = system ?? AudioSystem.Default;
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public string Name { get; }

    public AudioSystem System { get; }

    /// <summary>The clip <see cref="Play"/> starts.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            RequireFinite(value, nameof(Volume));
            _volume = Math.Clamp(value, 0f, 1f);
            System.Device.SetVolume(_main, _volume);
        }
    }

    /// <summary>Playback speed factor, 1 as recorded; the device limits it to what it supports.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            RequireFinite(value, nameof(Pitch));
            _pitch = value;
            System.Device.SetPitch(_main, _pitch);
        }
    }

    /// <summary>Where in the clip <see cref="Play"/> starts, in seconds; set while the main voice plays, it also moves that voice there.</summary>
    public float StartTime
    {
        get => _startTime;
        set
        {
            RequireFinite(value, nameof(StartTime));
            _startTime = Math.Max(0f, value);
            System.Device.Seek(_main, _startTime);
        }
    }

    /// <summary>Whether the main voice repeats; read when <see cref="Play"/> starts it.</summary>
    public bool Loop { get; set; }

    /// <summary>True while the main voice or any one-shot is still sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            PruneOneShots();
            return System.Device.IsPlaying(_main) || _oneShots.Count > 0;
        }
    }

    /// <summary>(Re)starts <see cref="Clip"/> on the main voice from <see cref="StartTime"/>; without a clip nothing plays.</summary>
    public void Play()
    {
        System.Device.Stop(_main);
        _main = default;
        if (Clip is null)
            return;
        RequireOwnClip(Clip);
        _main = System.Device.Play(Clip.Handle, new VoiceSettings(_volume, _pitch, _startTime, Loop));
    }

    /// <summary>Plays <paramref name="clip"/> once from its start over whatever is already playing.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        RequireFinite(volumeScale, nameof(volumeScale));
        RequireOwnClip(clip);
        PruneOneShots();
        var volume = Math.Clamp(_volume * volumeScale, 0f, 1f);
        var voice = System.Device.Play(clip.Handle, new VoiceSettings(volume, _pitch, 0f, false));
        if (voice.IsValid && System.Device.IsPlaying(voice))
            _oneShots.Add(voice);
    }

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop()
    {
        System.Device.Stop(_main);
        _main = default;
        foreach (var voice in _oneShots)
            System.Device.Stop(voice);
        _oneShots.Clear();
    }

    private void PruneOneShots()
    {
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (!System.Device.IsPlaying(_oneShots[i]))
                _oneShots.RemoveAt(i);
        }
    }

    private void RequireOwnClip(AudioClip clip)
    {
        if (!ReferenceEquals(clip.Owner, System))
            throw new ArgumentException($"The clip \"{clip.Name}\" was loaded by another audio system than this player's.", nameof(clip));
    }

    private static void RequireFinite(float value, string name)
    {
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number.");
    }
}
