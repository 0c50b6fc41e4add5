namespace Corvana.Engine.Audio;

/// <summary>
/// An output for headless tests that keeps a log of every voice. Voices play until stopped or
/// until the test calls <see cref="Finish"/> or <see cref="FinishAll"/>; nothing is decoded.
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly Dictionary<int, string> _clips = [];
    private readonly Dictionary<string, float> _lengths = new(StringComparer.Ordinal);
    private readonly List<RecordedVoice> _voices = [];
    private int _lastClip;

    public bool IsAvailable { get; set; } = true;

    /// <summary>Every voice ever started, in order.</summary>
    public IReadOnlyList<RecordedVoice> Voices => _voices;

    /// <summary>Paths loaded so far (and not unloaded).</summary>
    public IReadOnlyCollection<string> LoadedPaths => _clips.Values;

    /// <summary>Makes clips loaded from files with this name report a length.</summary>
    public void SetLength(string fileName, float seconds) => _lengths[fileName] = seconds;

    public ClipHandle Load(string path)
    {
        var handle = new ClipHandle(++_lastClip);
        _clips[handle.Id] = path;
        return handle;
    }

    public float? GetLength(ClipHandle clip) =>
        _clips.TryGetValue(clip.Id, out var path) && _lengths.TryGetValue(Path.GetFileName(path), out var length) ? length : null;

    public void Unload(ClipHandle clip) => _clips.Remove(clip.Id);

    public VoiceHandle Play(ClipHandle clip, VoiceSettings settings)
    {
        if (!_clips.TryGetValue(clip.Id, out var path))
            return default;
        var voice = new RecordedVoice(new VoiceHandle(_voices.Count + 1), path, settings);
        _voices.Add(voice);
        return voice.Handle;
    }

    public void Stop(VoiceHandle voice)
    {
        if (Find(voice) is { } v)
        {
            v.IsPlaying = false;
            v.WasStopped = true;
        }
    }

    public void SetVolume(VoiceHandle voice, float volume)
    {
        if (Find(voice) is { IsPlaying: true } v)
            v.Volume = volume;
    }

    public void SetPitch(VoiceHandle voice, float pitch)
    {
        if (Find(voice) is { IsPlaying: true } v)
            v.Pitch = pitch;
    }

    public void Seek(VoiceHandle voice, float seconds)
    {
        if (Find(voice) is { IsPlaying: true } v)
            v.Position = seconds;
    }

    public bool IsPlaying(VoiceHandle voice) => Find(voice)?.IsPlaying ?? false;

    public void Update()
    {
    }

    /// <summary>Ends a voice as if its clip had played to the end.</summary>
    public void Finish(VoiceHandle voice)
    {
        if (Find(voice) is { } v)
            v.IsPlaying = false;
    }

    public void FinishAll()
    {
        foreach (var voice in _voices)
            voice.IsPlaying = false;
    }

    private RecordedVoice? Find(VoiceHandle voice) =>
        voice.Id >= 1 && voice.Id <= _voices.Count ? _voices[voice.Id - 1] : null;
}
