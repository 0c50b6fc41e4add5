using System.Diagnostics;
using Halvo;

namespace Corvana.Desktop;

/// <summary>Opens outside links in the player's browser: http and https addresses only, handed over as one argument.</summary>
public static class DesktopBrowser
{
    /// <summary>The link as an absolute http or https address, or none for anything else (files, scripts, other schemes).</summary>
    public static Uri? Openable(string? link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? uri : null;

    public static void Open(string link)
    {
        if (Openable(link) is not { } uri)
        {
            Halvo.Debug.Log("Not opening a link that is not an http or https address: " + link, LogLevel.Warning);
            return;
        }
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            using var process = Process.Start(new ProcessStartInfo(opener) { ArgumentList = { uri.AbsoluteUri }, UseShellExecute = false });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Halvo.Debug.Log("Could not open " + uri.AbsoluteUri + ": " + e.Message, LogLevel.Warning);
        }
    }
}
