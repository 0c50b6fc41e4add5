namespace Corvana.Platform;

/// <summary>What the platform tells about the device the game runs on.</summary>
public interface IDeviceInfo
{
    /// <summary>Stable for this installation; the player's identity in this system.</summary>
    string DeviceUniqueIdentifier { get; }

    string DeviceModel { get; }

    /// <summary>User-visible device name.</summary>
    string DeviceName { get; }

    DeviceType DeviceType { get; }

    /// <summary>Operating system name and version.</summary>
    string OperatingSystem { get; }

    string ProcessorType { get; }

    int ProcessorCount { get; }

    /// <summary>Main memory in megabytes, 0 when unknown.</summary>
    int SystemMemorySize { get; }

    string GraphicsDeviceName { get; }

    /// <summary>Graphics memory in megabytes, 0 when unknown.</summary>
    int GraphicsMemorySize { get; }

    BatteryStatus BatteryStatus { get; }

    /// <summary>Charge as a fraction 0..1, or -1 when unknown.</summary>
    float BatteryLevel { get; }

    NetworkReachability InternetReachability { get; }

    /// <summary>
    /// Asks for the advertising id; <paramref name="onResult"/> gets (id, tracking enabled, error) on the
    /// main thread. False when the platform refuses the request at once (the callback is then never called).
    /// </summary>
    bool RequestAdvertisingIdentifier(Action<string, bool, string> onResult);
}

public enum DeviceType
{
    Unknown = 0,
    Handheld = 1,
    Console = 2,
    Desktop = 3,
}

public enum BatteryStatus
{
    Unknown = 0,
    Charging = 1,
    Discharging = 2,
    NotCharging = 3,
    Full = 4,
}

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}
