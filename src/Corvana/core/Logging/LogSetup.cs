using Corvana.Platform;

namespace Halvo;

/// <summary>The desktop's log outputs: the console and a file in the user's data folder.</summary>
public static class LogSetup
{
    public const string LogFileName = "client.log";

    /// <summary>
    /// Sends every printed line to the console and to <c>logs/client.log</c> in <paramref name="dataFolder"/>
    /// (the user's data folder when null). Returns the file sink, which flushes on dispose and at exit.
    /// </summary>
    public static FileLogSink ConsoleAndFile(string? dataFolder = null, Func<DateTimeOffset>? clock = null)
    {
        string path = Path.Combine(dataFolder ?? UserDataFolder.Default, "logs", LogFileName);
        var file = new FileLogSink(path, clock);
        Debug.Sinks = [new ConsoleLogSink(), file];
        return file;
    }
}
