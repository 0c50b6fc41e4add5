namespace Corvana.Engine.Audio;

/// <summary>
/// The default output: plays nothing and never fails, so headless runs and machines without a
/// sound card behave like muted ones. Every voice is finished as soon as it starts.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private int _lastClip;
    private int _lastVoice;

    public bool IsAvailable => false;

    public ClipHandle Load(string path) => new(++_lastClip);

    public float? GetLength(ClipHandle clip) => null;

    public void Unload(ClipHandle clip)
    {
    }

    public VoiceHandle Play(ClipHandle clip, VoiceSettings settings) => clip.IsValid ? new VoiceHandle(++_lastVoice) : default;

    public void Stop(VoiceHandle voice)
    {
    }

    public void SetVolume(VoiceHandle voice, float volume)
    {
    }

    public void SetPitch(VoiceHandle voice, float pitch)
    {
    }

    public void Seek(VoiceHandle voice, float seconds)
    {
    }

    public bool IsPlaying(VoiceHandle voice) => false;

    public void Update()
    {
    }
}
