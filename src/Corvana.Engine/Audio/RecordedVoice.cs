namespace Corvana.Engine.Audio;

/// <summary>One voice seen by a <see cref="RecordingAudioDevice"/>: how it started and where it is now.</summary>
public sealed class RecordedVoice
{
    internal RecordedVoice(VoiceHandle handle, string path, VoiceSettings started)
    {
        Handle = handle;
        Path = path;
        Started = started;
        Volume = started.Volume;
        Pitch = started.Pitch;
        Position = started.StartTime;
    }

    public VoiceHandle Handle { get; }

    public string Path { get; }

    /// <summary>The file's base name, which is the clip's name when loaded by name.</summary>
    public string ClipName => System.IO.Path.GetFileNameWithoutExtension(Path);

    public VoiceSettings Started { get; }

    public float Volume { get; internal set; }

    public float Pitch { get; internal set; }

    public float Position { get; internal set; }

    public bool IsPlaying { get; internal set; } = true;

    public bool WasStopped { get; internal set; }
}
