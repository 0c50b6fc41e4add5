namespace Corvana.Platform;

/// <summary>The device information the framework reads; start-up installs the real one, tests a fixed one.</summary>
public static class PlatformDevice
{
    private static IDeviceInfo _current = CreateDefault();

    public static IDeviceInfo Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>A desktop device whose id lives only as long as the process.</summary>
    public static void Reset() => _current = CreateDefault();

    private static DesktopDeviceInfo CreateDefault() => new(new MemoryPreferenceStore());
}
