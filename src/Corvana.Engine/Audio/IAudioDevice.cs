namespace Corvana.Engine.Audio;

/// <summary>
/// The sound output a host provides. Everything runs on the frame thread. Calls with a handle
/// that is unknown, finished or stopped do nothing; only <see cref="Load"/> may throw.
/// </summary>
public interface IAudioDevice
{
    /// <summary>False when there is no real output (no sound card, or the silent device).</summary>
    bool IsAvailable { get; }

    /// <summary>Loads the sound file at <paramref name="path"/> (.wav, .ogg or .mp3).</summary>
    /// <exception cref="InvalidDataException">The file cannot be decoded.</exception>
    ClipHandle Load(string path);

    /// <summary>The clip's length in seconds, or null when the device does not know it.</summary>
    float? GetLength(ClipHandle clip);

    void Unload(ClipHandle clip);

    /// <summary>Starts a new voice of the clip; earlier voices of the same clip keep playing.</summary>
    VoiceHandle Play(ClipHandle clip, VoiceSettings settings);

    void Stop(VoiceHandle voice);

    void SetVolume(VoiceHandle voice, float volume);

    void SetPitch(VoiceHandle voice, float pitch);

    /// <summary>Moves a playing voice to <paramref name="seconds"/> from the clip's start.</summary>
    void Seek(VoiceHandle voice, float seconds);

    bool IsPlaying(VoiceHandle voice);

    /// <summary>Once per frame: streaming, looping and finished voices are looked after here.</summary>
    void Update();
}
