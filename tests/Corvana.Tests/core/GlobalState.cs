/*
 * Gives tests that touch static state a common, known start. Test classes join the collection by
 * its name, which keeps them from running beside other tests, and Reset swaps in an in-memory
 * store, a fixed device and a local login. Reset returns the log sink it installed, so a test can
 * read what the code under test logged.
 */
using Corvana.Platform;
using Halvo;

namespace Corvana.Tests;

/// <summary>Tests that touch the class-wide facades run one at a time, each from a clean start.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalState
{
    public const string Name = "Global state";

    /// <summary>Resets every facade of the framework core and captures the log.</summary>
    public static CaptureLogSink Reset()
    {
        // The sink is attached right after the log is reset and before the other facades, so lines
        // logged by the later resets are captured too.
        Debug.Reset();
        var capture = new CaptureLogSink();
        Debug.Sinks = [capture];
        Halvo.Prefs.Store = new MemoryPreferenceStore();
        PlatformDevice.Current = new FixedDevice();
        HalvoCommon.Reset();
        HalvoEvents.Reset();
        Account.Reset();
        ExtensionMethods.StandardOutput = null;
        Corvana.ButtonExtensions.OnButtonPressed = null;
        FacebookManager.Client = new LocalSocialLogin();
        return capture;
    }
}

public sealed class CaptureLogSink : ILogSink
{
    /// <summary>
    /// The list also serves as the lock for reads, writes and clearing.
    /// </summary>
    private readonly List<(LogChannel Channel, string Text)> _lines = [];

    /// <summary>
    /// Returns a copy made under the lock, so a test can enumerate it while another thread still
    /// logs.
    /// </summary>
    public IReadOnlyList<(LogChannel Channel, string Text)> Lines
    {
        get
        {
            lock (_lines)
                return [.. _lines];
        }
    }

    public void Write(LogChannel channel, string text, object? context)
    {
        lock (_lines)
            _lines.Add((channel, text));
    }

    /// <summary>
    /// Both channel and whole text must be equal; part of a line does not count.
    /// </summary>
    public bool Has(LogChannel channel, string text) => Lines.Contains((channel, text));

    public void Clear()
    {
        lock (_lines)
            _lines.Clear();
    }
}

/// <summary>A device with known texts and a scripted advertising-id answer.</summary>
public sealed class FixedDevice(string id = "device-1") : IDeviceInfo
{
    /// <summary>
    /// By default the answer arrives inside the call, before true is returned. A test can assign
    /// another function to script a different answer.
    /// </summary>
    public Func<Action<string, bool, string>, bool> AdIdRequest { get; set; } = cb =>
    {
        cb("ad-id", true, "");
        return true;
    };

    public string DeviceUniqueIdentifier => id;
    public string DeviceModel => "TestModel";
    public string DeviceName => "Test";
    public DeviceType DeviceType => DeviceType.Desktop;
    public string OperatingSystem => "TestOS 1";
    public string ProcessorType => "x";
    public int ProcessorCount => 1;
    public int SystemMemorySize => 1024;
    public string GraphicsDeviceName => "";
    public int GraphicsMemorySize => 0;
    public BatteryStatus BatteryStatus => BatteryStatus.Unknown;
    public float BatteryLevel => -1f;
    public NetworkReachability InternetReachability => NetworkReachability.ReachableViaLocalAreaNetwork;

    public bool RequestAdvertisingIdentifier(Action<string, bool, string> onResult) => AdIdRequest(onResult);
}
