using Corvana.Platform;
using Halvo;
using Halvo.AWS;

namespace Corvana.App;

/// <summary>
/// The client's process-wide state: where its files live, the preference store and device over them, and a way
/// back to a fresh start for the class-wide facades (a second start inside one process, as tests do).
/// </summary>
public static class ClientProcess
{
    public const string PreferencesFileName = "preferences.json";

    /// <summary>Opens the preference store in <paramref name="dataFolder"/> and the device whose id it keeps.</summary>
    public static FilePreferenceStore OpenData(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        var store = new FilePreferenceStore(Path.Combine(dataFolder, PreferencesFileName));
        Halvo.Prefs.Store = store;
        PlatformDevice.Current = new DesktopDeviceInfo(store);
        return store;
    }

    /// <summary>Every class-wide facade of the client back to the state of a new process (logging excepted).</summary>
    public static void ResetFacades()
    {
        HalvoCommon.Reset();
        HalvoEvents.Reset();
        Account.Reset();
        Settings.Reset();
        HalvoLoading.ResetState();
        LoadingController.ResetInstance();
        HalvoAWSController.Reset();
        HalvoAWS.Reset();
        CurrentTime.Reset();
        ConnectionChecker.Reset();
        HalvoHTTP.DefaultTransport = HttpClientTransport.Shared;
        Halvo.Wallet.HalvoWalletController.ResetState();
        Halvo.Wallet.NotificationController.Reset();
    }
}
