using System.Globalization;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;

namespace Corvana.Platform;

/// <summary>
/// Device information of a desktop run. The unique id is generated once and kept in the given store
/// (best a store of its own, so that clearing the game's preferences does not change who the player is).
/// Nothing that names the machine or its owner leaves the device: the model and name are generic, and the
/// advertising id is the all-zero id that a device with limited ad tracking reports.
/// </summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    public const string UniqueIdKey = "DeviceUniqueIdentifier";
    public const string ZeroAdvertisingId = "00000000-0000-0000-0000-000000000000";

    private readonly Func<NetworkReachability> _reachability;

    public DesktopDeviceInfo(IPreferenceStore idStore, Func<NetworkReachability>? reachability = null,
        string graphicsDeviceName = "", int graphicsMemorySize = 0)
    {
        ArgumentNullException.ThrowIfNull(idStore);
        DeviceUniqueIdentifier = LoadOrCreateId(idStore);
        _reachability = reachability ?? NetworkReachabilityFromInterfaces;
        GraphicsDeviceName = graphicsDeviceName;
        GraphicsMemorySize = graphicsMemorySize;
    }

    public string DeviceUniqueIdentifier { get; }

    public string DeviceModel => "Desktop";

    public string DeviceName => "Desktop";

    public DeviceType DeviceType => DeviceType.Desktop;

    public string OperatingSystem => RuntimeInformation.OSDescription;

    public string ProcessorType => RuntimeInformation.ProcessArchitecture.ToString();

    public int ProcessorCount => Environment.ProcessorCount;

    public int SystemMemorySize => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public string GraphicsDeviceName { get; }

    public int GraphicsMemorySize { get; }

    public BatteryStatus BatteryStatus => ReadBattery().Status;

    public float BatteryLevel => ReadBattery().Level;

    public NetworkReachability InternetReachability => _reachability();

    public bool RequestAdvertisingIdentifier(Action<string, bool, string> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        onResult(ZeroAdvertisingId, false, "");
        return true;
    }

    private static string LoadOrCreateId(IPreferenceStore store)
    {
        string id = store.GetString(UniqueIdKey, "");
        if (id.Length > 0)
            return id;
        id = Guid.NewGuid().ToString("N");
        store.SetString(UniqueIdKey, id);
        store.Save();
        return id;
    }

    private static NetworkReachability NetworkReachabilityFromInterfaces()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable()
                ? NetworkReachability.ReachableViaLocalAreaNetwork
                : NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }

    /// <summary>The first battery the system lists (Linux only); unknown elsewhere or without one.</summary>
    private static (BatteryStatus Status, float Level) ReadBattery()
    {
        if (!System.OperatingSystem.IsLinux())
            return (BatteryStatus.Unknown, -1f);
        try
        {
            const string root = "/sys/class/power_supply";
            if (!Directory.Exists(root))
                return (BatteryStatus.Unknown, -1f);
            foreach (string supply in Directory.EnumerateDirectories(root, "BAT*"))
            {
                float level = int.TryParse(ReadTrimmed(Path.Combine(supply, "capacity")), NumberStyles.Integer, CultureInfo.InvariantCulture, out int percent)
                    ? Math.Clamp(percent, 0, 100) / 100f
                    : -1f;
                var status = ReadTrimmed(Path.Combine(supply, "status")) switch
                {
                    "Charging" => BatteryStatus.Charging,
                    "Discharging" => BatteryStatus.Discharging,
                    "Not charging" => BatteryStatus.NotCharging,
                    "Full" => BatteryStatus.Full,
                    _ => BatteryStatus.Unknown,
                };
                return (status, level);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return (BatteryStatus.Unknown, -1f);
    }

    private static string? ReadTrimmed(string path) => File.Exists(path) ? File.ReadAllText(path).Trim() : null;
}
