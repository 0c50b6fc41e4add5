/*
 * Forwards each read to whatever device is installed in PlatformDevice at that moment, so it holds
 * no state.
 */
namespace Corvana.Platform;

/// <summary>The reachability the device information reports.</summary>
public sealed class DeviceNetworkReachability : INetworkReachability
{
    public static readonly DeviceNetworkReachability Instance = new();

    public NetworkReachability Current => PlatformDevice.Current.InternetReachability;

    public void Refresh()
    {
    }
}
