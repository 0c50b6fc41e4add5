using Corvana.Engine.Core;
using Halvo;

namespace Corvana.App;

/// <summary>Starts the client on a host: its data folder, its settings pointed at a backend, and the first screen.</summary>
public static class ClientBoot
{
    /// <summary>
    /// Opens the data folder's preferences, reads (or first writes) the settings file, points it at
    /// <paramref name="backend"/> and builds the first screen on <paramref name="host"/>. A settings file that
    /// cannot be used is reported in <paramref name="settingsError"/> and the defaults are used.
    /// </summary>
    public static StartupScreen Start(GameHost host, string dataFolder, Uri backend, out string settingsError)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(backend);
        var settings = ClientSettingsFile.Load(dataFolder, out settingsError);
        if (settingsError.Length > 0)
            Halvo.Debug.Log(settingsError, LogLevel.Error);
        // the ad controller must be there before the game config arrives; the game screen follows loading
        GameBootstrap.Install(host);
        return StartupScreen.Build(host, settings.ForBackend(backend));
    }

    /// <summary>Loads the fonts and pictures the first screen draws; safe to run on another thread while the backend starts.</summary>
    public static void Preload()
    {
        _ = Theme.TitleFont;
        _ = Theme.BodyFont;
        foreach (var name in new[] { "trophy", "spin", "rocket", "hourglass", "cross", "link" })
            _ = Theme.Pictures.LoadOrPlaceholder(name);
    }
}
