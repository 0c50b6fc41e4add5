namespace Corvana.Presentation.Audio;

/// <summary>The player's sound switch on the settings screen.</summary>
public static class SoundSwitch
{
    public const string PrefKey = "SoundsActive";

    /// <summary>Sounds are on unless the player switched them off.</summary>
    public static bool SoundsActive
    {
        get => Prefs.GetBool(PrefKey, true);
        set => Prefs.SetBool(PrefKey, value);
    }
}
