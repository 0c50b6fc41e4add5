/*
 * Keeps a table of clips and a table of voices, and turns each handle into a lookup by id; an id
 * that is not there is ignored or answered with null, false or a default handle. Play and Seek
 * both go through Start, which gives a voice its Sound, and Release is the way back. Update has to
 * be called regularly, because it restarts loops and drops voices that have run out. TryOpen hands
 * out an instance only once the library reports the device ready.
 */
using Corvana.Engine.Audio;
using Raylib_cs;

namespace Corvana.Desktop.Audio;

/// <summary>
/// Sound through the window library. A clip is decoded once into memory; each voice plays an alias of it (so
/// voices of one clip overlap), or its own cut copy when it starts part-way in, which is also how seeking works.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<int, Clip> _clips = [];
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly List<int> _finished = [];
    /// <summary>
    /// Both counters are raised before use, so ids start at 1, and an id is not given out again
    /// after its clip or voice is gone.
    /// </summary>
    private int _lastClip;
    private int _lastVoice;
    private bool _closed;

    private RaylibAudioDevice()
    {
    }

    /// <summary>
    /// The library's output, or the silent device when there is no sound card (as on CI). Opening is quiet: what the
    /// sound libraries would print while they look for an output is held back, and a missing output is told to
    /// <paramref name="log"/> in one line.
    /// </summary>
    public static IAudioDevice TryOpen(TextWriter log) => TryOpen(log.WriteLine);

    /// <inheritdoc cref="TryOpen(TextWriter)"/>
    public static IAudioDevice TryOpen(Action<string> log)
    {
        try
        {
            // The scope ends before anything is logged, on the exception path too, so a log that
            // writes to the error stream is not held back with the library's own output.
            using (QuietOutput.Begin())
                Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
                return new RaylibAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log($"Audio is off: {e.Message}");
            return new SilentAudioDevice();
        }

        log("Audio is off: no sound output was found.");
        return new SilentAudioDevice();
    }

    public bool IsAvailable => !_closed;

    /// <summary>
    /// The decoded wave is kept beside the sound because GetLength reads it and Start cuts part-way
    /// starts from it. When the sound cannot be made, the wave is unloaded before the throw, since
    /// no clip would own it.
    /// </summary>
    public ClipHandle Load(string path)
    {
        var wave = Raylib.LoadWave(path);
        if (!Raylib.IsWaveValid(wave))
            throw new InvalidDataException($"The sound file \"{path}\" could not be decoded.");
        var sound = Raylib.LoadSoundFromWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            Raylib.UnloadWave(wave);
            throw new InvalidDataException($"The sound file \"{path}\" could not be played.");
        }

        var id = ++_lastClip;
        _clips[id] = new Clip(wave, sound);
        return new ClipHandle(id);
    }

    /// <summary>
    /// Seconds are samples over rate: 88200 at 44100 gives 2. An unknown clip or a zero rate gives
    /// null.
    /// </summary>
    public float? GetLength(ClipHandle clip) =>
        _clips.TryGetValue(clip.Id, out var c) && c.Wave.SampleRate > 0 ? (float)c.Wave.SampleCount / c.Wave.SampleRate : null;

    public void Unload(ClipHandle clip)
    {
        if (!_clips.Remove(clip.Id, out var c))
            return;
        // Voices go before the clip's sound, because an alias plays that sound's data. ToArray
        // takes a snapshot, so the loop can remove entries.
        foreach (var (id, voice) in _voices.Where(v => v.Value.ClipId == clip.Id).ToArray())
        {
            Release(voice);
            _voices.Remove(id);
        }

        Raylib.UnloadSound(c.Sound);
        Raylib.UnloadWave(c.Wave);
    }

    public VoiceHandle Play(ClipHandle clip, VoiceSettings settings)
    {
        if (!_clips.TryGetValue(clip.Id, out var c))
            return default;
        var voice = new Voice(clip.Id, settings.Loop) { Volume = settings.Volume, Pitch = settings.Pitch };
        Start(c, voice, settings.StartTime);
        var id = ++_lastVoice;
        _voices[id] = voice;
        return new VoiceHandle(id);
    }

    public void Stop(VoiceHandle voice)
    {
        if (_voices.Remove(voice.Id, out var v))
            Release(v);
    }

    /// <summary>
    /// The voice remembers the volume as given and only the library gets it clamped to 0..1; Start
    /// applies the remembered value again after a seek or a loop.
    /// </summary>
    public void SetVolume(VoiceHandle voice, float volume)
    {
        if (_voices.TryGetValue(voice.Id, out var v))
        {
            v.Volume = volume;
            Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
        }
    }

    public void SetPitch(VoiceHandle voice, float pitch)
    {
        if (_voices.TryGetValue(voice.Id, out var v))
        {
            v.Pitch = pitch;
            Raylib.SetSoundPitch(v.Sound, Math.Max(pitch, 0.01f));
        }
    }

    /// <summary>
    /// The voice object and its id stay while its Sound is replaced, so the caller's handle, volume
    /// and pitch carry over. The new sound starts playing at once.
    /// </summary>
    public void Seek(VoiceHandle voice, float seconds)
    {
        if (!_voices.TryGetValue(voice.Id, out var v) || !_clips.TryGetValue(v.ClipId, out var c))
            return;
        Release(v);
        Start(c, v, seconds);
    }

    public bool IsPlaying(VoiceHandle voice) => _voices.TryGetValue(voice.Id, out var v) && Raylib.IsSoundPlaying(v.Sound);

    /// <summary>
    /// Restarting a loop changes the Voice object but not the dictionary; voices that ended are
    /// only noted here and removed once the enumeration is over.
    /// </summary>
    public void Update()
    {
        foreach (var (id, voice) in _voices)
        {
            if (Raylib.IsSoundPlaying(voice.Sound))
                continue;
            if (voice.Loop && _clips.TryGetValue(voice.ClipId, out var c))
            {
                // a loop starts again from the top, even when its first pass began part-way in
                Release(voice);
                Start(c, voice, 0);
            }
            else
            {
                _finished.Add(id);
            }
        }

        foreach (var id in _finished)
        {
            if (_voices.Remove(id, out var v))
                Release(v);
        }

        _finished.Clear();
    }

    public void Dispose()
    {
        if (_closed)
            return;
        // Voices first, then the clips they alias, and the device last, as unloading needs it
        // open.
        foreach (var v in _voices.Values)
            Release(v);
        _voices.Clear();
        foreach (var c in _clips.Values)
        {
            Raylib.UnloadSound(c.Sound);
            Raylib.UnloadWave(c.Wave);
        }

        _clips.Clear();
        Raylib.CloseAudioDevice();
        _closed = true;
    }

    private static void Start(Clip clip, Voice voice, float startSeconds)
    {
        var rate = (int)clip.Wave.SampleRate;
        var frames = (int)clip.Wave.SampleCount;
        // At 44100 a start of 1.5 s is frame 66150; a negative start becomes 0 and takes the alias
        // branch.
        var first = (int)Math.Clamp(startSeconds * rate, 0, frames);
        if (first <= 0)
        {
            voice.Sound = Raylib.LoadSoundAlias(clip.Sound);
            voice.OwnsData = false;
        }
        else
        {
            // WaveCrop changes the wave it is given, so it works on a copy and leaves the clip
            // whole for other voices. The cut can be unloaded once the sound is made from it.
            var cut = Raylib.WaveCopy(clip.Wave);
            Raylib.WaveCrop(ref cut, first, Math.Max(first + 1, frames));
            voice.Sound = Raylib.LoadSoundFromWave(cut);
            Raylib.UnloadWave(cut);
            voice.OwnsData = true;
        }

        Raylib.SetSoundVolume(voice.Sound, Math.Clamp(voice.Volume, 0f, 1f));
        Raylib.SetSoundPitch(voice.Sound, Math.Max(voice.Pitch, 0.01f));
        Raylib.PlaySound(voice.Sound);
    }

    /// <summary>
    /// OwnsData picks the matching unload: a cut sound frees its own samples, while an alias must
    /// leave the clip's samples in place.
    /// </summary>
    private static void Release(Voice voice)
    {
        Raylib.StopSound(voice.Sound);
        if (voice.OwnsData)
            Raylib.UnloadSound(voice.Sound);
        else
            Raylib.UnloadSoundAlias(voice.Sound);
        voice.Sound = default;
    }

    private sealed record Clip(Wave Wave, Sound Sound);

    private sealed class Voice(int clipId, bool loop)
    {
        public int ClipId { get; } = clipId;

        public bool Loop { get; } = loop;

        public float Volume { get; set; } = 1;

        public float Pitch { get; set; } = 1;

        public Sound Sound { get; set; }

        public bool OwnsData { get; set; }
    }
}
