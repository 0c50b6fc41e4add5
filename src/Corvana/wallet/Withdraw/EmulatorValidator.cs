/*
 * Joins the device's model, name and graphics device name into one text and refuses the withdrawal
 * if any known sign occurs in it.
 */
using Corvana.Platform;

namespace Halvo.Wallet;

/// <summary>Fails on a device that reports itself as emulated or virtual.</summary>
public sealed class EmulatorValidator : IWithdrawValidator
{
    public const string Key = "emulator";
    public const string Refusal = "Withdrawals are not available on emulated devices";

    private static readonly string[] Signs = ["emulator", "sdk_gphone", "genymotion", "virtualbox", "vmware", "qemu", "android sdk built for"];

    public string ValidatorKey => Key;

    public bool Check(out string error)
    {
        var device = PlatformDevice.Current;
        // Lowered because the signs are lower case and compared ordinally: a model named
        // SDK_gphone64 matches sdk_gphone only after this.
        var text = (device.DeviceModel + " " + device.DeviceName + " " + device.GraphicsDeviceName).ToLowerInvariant();
        var emulated = Signs.Any(s => text.Contains(s, StringComparison.Ordinal));
        error = emulated ? Refusal : "";
        return !emulated;
    }
}
