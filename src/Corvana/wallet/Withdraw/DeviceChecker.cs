using Corvana.Engine.Core;
using Corvana.Platform;

namespace Halvo.Wallet;

/// <summary>Holds the device's information with its advertising identifier, asked for once when it starts.</summary>
public sealed class DeviceChecker : Component
{
    public DeviceInfo? Info { get; private set; }

    /// <summary>Whether the identifier request could be started.</summary>
    public bool loaded { get; private set; } = true;

    protected override void Start()
    {
        loaded = PlatformDevice.Current.RequestAdvertisingIdentifier((id, _, _) => Host.MainThread.Post(() => Info = new DeviceInfo(id)));
        if (!loaded)
            Info = new DeviceInfo("");
    }
}
