namespace Corvana.Presentation.Haptics;

/// <summary>Vibration and haptics, silenced while the player has switched vibration off.</summary>
public static class VibrationController
{
    public const string PrefKey = "VibrateActive";

    private static IHapticsDevice _device = NoHapticsDevice.Instance;

    /// <summary>Where pulses go; the desktop keeps the silent device, tests put a recorder here.</summary>
    public static IHapticsDevice Device
    {
        get => _device;
        set => _device = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Vibration is on unless the player switched it off.</summary>
    public static bool VibrateActive => Prefs.GetBool(PrefKey, true);

    public static void TriggerDefault()
    {
        if (VibrateActive)
            _device.Vibrate();
    }

    /// <summary>The default vibration; the type is not used.</summary>
    public static void TriggerVibrate(HapticTypes type)
    {
        if (VibrateActive)
            _device.DefaultVibration();
    }

    public static void TriggerHaptic(HapticTypes type)
    {
        if (VibrateActive)
            _device.Haptic(type);
    }
}
