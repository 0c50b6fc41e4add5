using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Corvana.Platform;

namespace Halvo.Wallet;

/// <summary>What every wallet answer carries; the fields are the JSON keys.</summary>
public class BaseResponse : BasePayload
{
    public bool active;

    /// <summary>The balance after the operation; none when the reply carries no wallet data (never read as 0).</summary>
    public int? currentWalletAmount;
    public WinConfig? winConfig;
    public int withdrawMin = -1;
    public int nextWin_jackpotWheel = -1;
    public long nextWinTime_jackpotWheel;
    public long serverTime;
    public NotificationData[]? jackpotNotifications;

    /// <summary>SHA-256(amount ‖ nonce) of <see cref="nextWin_jackpotWheel"/>, hex, fixed before the spin.</summary>
    public string? nextWinCommitment_jackpotWheel;

    /// <summary>Only in a jackpot claim's answer: the amount paid, its nonce (hex) and the commitment in force before the claim.</summary>
    public long? revealedAmount_jackpotWheel;
    public string? revealedNonce_jackpotWheel;
    public string? revealedCommitment_jackpotWheel;

    /// <summary>The server's clock when it answered (UTC).</summary>
    [JsonIgnore]
    public DateTime ServerTime => FromEpochMilliseconds(serverTime);

    internal static DateTime FromEpochMilliseconds(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(ms, -62135596800000L, 253402300799999L)).UtcDateTime;
}

/// <summary>The player's win configuration as the server sent it last.</summary>
public class WinConfig
{
    public float winRate;
    public int amountPerWin;
    public int winnableAmount;
    public bool canPlayFeature;
    public long nextWinTime;

    [JsonIgnore]
    public DateTime NextWinTime => BaseResponse.FromEpochMilliseconds(nextWinTime);
}

/// <summary>One jackpot win to announce.</summary>
public class NotificationData
{
    public int amount;
    public string? title;
    public string? body;
    public string? playerName;
    public string? jackpotName;
    public bool Seen;
}

/// <summary>The base of every wallet request: the envelope and a snapshot of the device as JSON text.</summary>
public class BaseWalletPayload : BasePayload
{
    public string? requestType;
    public string deviceInfo;

    protected BaseWalletPayload(string requestType)
    {
        this.requestType = requestType;
        deviceInfo = DeviceInfoJson(PlatformDevice.Current);
    }

    /// <summary>The twelve device values, in their fixed order, enumerations as numbers.</summary>
    public static string DeviceInfoJson(IDeviceInfo d)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("batteryStatus", (int)d.BatteryStatus);
            w.WriteNumber("batteryLevel", d.BatteryLevel);
            w.WriteString("deviceModel", d.DeviceModel);
            w.WriteString("deviceName", d.DeviceName);
            w.WriteNumber("deviceType", (int)d.DeviceType);
            w.WriteString("deviceUniqueIdentifier", d.DeviceUniqueIdentifier);
            w.WriteString("graphicsDeviceName", d.GraphicsDeviceName);
            w.WriteNumber("graphicsMemorySize", d.GraphicsMemorySize);
            w.WriteNumber("systemMemorySize", d.SystemMemorySize);
            w.WriteString("operatingSystem", d.OperatingSystem);
            w.WriteNumber("processorCount", d.ProcessorCount);
            w.WriteString("processorType", d.ProcessorType);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/// <summary>Claims the sats a jackpot spin showed as won.</summary>
public class ClaimJackpotPayload : BaseWalletPayload
{
    public string? jackpotKey;
    public int amount;

    public ClaimJackpotPayload() : base("claimJackpot") { }
}
