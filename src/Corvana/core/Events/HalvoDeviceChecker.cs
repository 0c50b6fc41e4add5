using Corvana.Platform;

namespace Halvo;

/// <summary>Asks the platform for the advertising id once, and puts the device info built from it into events and the account.</summary>
public sealed class HalvoDeviceChecker
{
    public HalvoDeviceChecker()
        : this(PlatformDevice.Current)
    {
    }

    public HalvoDeviceChecker(IDeviceInfo device)
    {
        ArgumentNullException.ThrowIfNull(device);
        bool asked = device.RequestAdvertisingIdentifier((id, _, _) =>
        {
            DeviceInfo = new DeviceInfo(id, device);
            Account.IDFA = id ?? "";
            HalvoEvents.Set(DeviceInfo, null, null);
        });
        if (!asked)
        {
            DeviceInfo = new DeviceInfo("", device);
            HalvoEvents.Set(DeviceInfo, null, null);
        }
    }

    public DeviceInfo? DeviceInfo { get; set; }
}
