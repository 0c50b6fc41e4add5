using Corvana.Platform;

namespace Halvo;

/// <summary>The device part of every event, fixed when created.</summary>
public sealed class DeviceInfo
{
    public DeviceInfo(string? idfa)
        : this(idfa, PlatformDevice.Current)
    {
    }

    public DeviceInfo(string? idfa, IDeviceInfo device)
    {
        Idfa = idfa ?? "";
        Model = device.DeviceModel;
        OS = device.OperatingSystem;
    }

    public string Idfa { get; }
    public string Model { get; }
    public string OS { get; }
}

/// <summary>The account part of every event.</summary>
public sealed record AccountInfo(string UID, string DBID, string Country);
