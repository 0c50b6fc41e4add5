namespace Corvana.Presentation.Haptics;

/// <summary>The device's vibration motor. The desktop has none.</summary>
public interface IHapticsDevice
{
    /// <summary>One plain vibration.</summary>
    void Vibrate();

    /// <summary>The default vibration of the haptics package.</summary>
    void DefaultVibration();

    void Haptic(HapticTypes type);
}

/// <summary>A device without a motor: every call does nothing.</summary>
public sealed class NoHapticsDevice : IHapticsDevice
{
    public static readonly NoHapticsDevice Instance = new();

    public void Vibrate() { }

    public void DefaultVibration() { }

    public void Haptic(HapticTypes type) { }
}
