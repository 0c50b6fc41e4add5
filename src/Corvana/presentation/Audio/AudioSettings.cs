using Corvana.Engine.Audio;

namespace Corvana.Presentation.Audio;

/// <summary>The sound settings every sound event shares.</summary>
public sealed class AudioSettings
{
    /// <summary>Logs each played sound with its owner.</summary>
    public bool ShowVerboseLogs { get; set; }

    /// <summary>The button click.</summary>
    public AudioEvent? UiClick { get; set; }
}
