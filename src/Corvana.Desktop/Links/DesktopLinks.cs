using System.Collections.Concurrent;
using Corvana.Desktop.Cli;
using Corvana.Engine.Core;
using Corvana.Platform;
using Corvana.Platform.DeepLinks;

namespace Corvana.Desktop.Links;

/// <summary>
/// The desktop's side of game links: one running game per data folder, links handed to it by later starts,
/// and the link-handler registration (on the first run with the default data folder, or when asked).
/// </summary>
public static class DesktopLinks
{
    public const string HandedOver = "Corvana is already running with this data folder; the link was handed to it.";
    public const string AlreadyRunning = "Corvana is already running with this data folder.";

    private static readonly ConcurrentQueue<string> Inbox = new();
    private static GameHost? _host;

    /// <summary>
    /// Becomes the data folder's running game. Returns an exit code when this process should stop at once
    /// (another game took the link, or the links were registered); <paramref name="instance"/> is to be disposed at exit.
    /// </summary>
    public static int? Start(DesktopOptions options, TextWriter output, out IDisposable? instance)
    {
        instance = null;
        if (options.RegisterLinks)
        {
            var command = LinkSchemeRegistration.ThisCommand().ToList();
            if (options.DataDirectory is { } data)
                command.AddRange(["--data", Path.GetFullPath(data)]);
            output.WriteLine("Registered corvana:// links: " + LinkSchemeRegistration.Register(command));
            return 0;
        }
        if (options.Showcase || options.NotifyId is not null)
            return null;

        var folder = Path.GetFullPath(options.DataDirectory ?? UserDataFolder.Default);
        var acquired = SingleInstance.AcquireAsync(folder, options.Link, Receive, TimeProvider.System).GetAwaiter().GetResult();
        if (acquired is null)
        {
            output.WriteLine(options.Link is null ? AlreadyRunning : HandedOver);
            return 0;
        }
        instance = acquired;
        if (options.DataDirectory is null && OperatingSystem.IsLinux() && !options.Headless)
            TryRegisterOnFirstRun(output);
        return null;
    }

    /// <summary>The game's host is up: the start link and any link handed over so far go to it.</summary>
    public static void Attach(GameHost host, string? startLink)
    {
        DeepLinks.StartLink = startLink;
        _host = host;
        Flush();
    }

    private static void Receive(string link)
    {
        Inbox.Enqueue(link);
        Flush();
    }

    private static void Flush()
    {
        if (_host is not { } host)
            return;
        while (Inbox.TryDequeue(out var link))
            host.MainThread.Post(() => DeepLinks.Open(link));
    }

    private static void TryRegisterOnFirstRun(TextWriter output)
    {
        try
        {
            LinkSchemeRegistration.Register(LinkSchemeRegistration.ThisCommand(), onlyIfMissing: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            output.WriteLine("corvana:// links could not be registered: " + e.Message);
        }
    }
}
