using Corvana.Engine.Audio;

namespace Corvana.Presentation.Audio;

/// <summary>The sound settings every sound event shares.</summary>
public sealed class AudioSettings
{
    public const string ResourceName = "AudioSettings";
    public const string UiClickSound = "ui-click";

    private static AudioSettings? _shared;

    /// <summary>Logs each played sound with its owner.</summary>
    public bool ShowVerboseLogs { get; set; }

    /// <summary>The button click.</summary>
    public AudioEvent? UiClick { get; set; }

    /// <summary>The game's own settings, loaded once from its sounds (the click is missing when its file is).</summary>
    public static AudioSettings Shared
    {
        get => _shared ??= Load(AudioSystem.Default);
        set => _shared = value;
    }

    public static AudioSettings Load(AudioSystem audio) =>
        new() { UiClick = OneShotAudio.Load(audio, UiClickSound, $"{ResourceName} - the sound \"{UiClickSound}\"") };

    /// <summary>Forgets the shared settings (a new sound output, a test).</summary>
    public static void Reset() => _shared = null;
}
