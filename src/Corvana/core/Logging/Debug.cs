namespace Halvo;

/// <summary>
/// The one logging entry point of the framework and the game. <see cref="Log(object?, LogLevel, object?)"/>
/// routes a line by level and platform; the channel methods print directly.
/// </summary>
public static class Debug
{
    private static volatile ILogSink[] _sinks = [new ConsoleLogSink()];

    /// <summary>When true nothing is printed through the level routing.</summary>
    public static bool DisableAllLogs { get; set; }

    /// <summary>When true, Message and Info lines are printed on phones too.</summary>
    public static bool EnableAllLogs { get; set; }

    /// <summary>The platform the routing assumes; a debug tool or a test may pretend to be a phone.</summary>
    public static PlatformId Platform { get; set; } = PackageDefines.Platform;

    /// <summary>Where printed lines go, in order. Replaced as a whole so that readers on other threads see a stable list.</summary>
    public static IReadOnlyList<ILogSink> Sinks
    {
        get => _sinks;
        set => _sinks = [.. value];
    }

    public static void AddSink(ILogSink sink) => _sinks = [.. _sinks, sink];

    public static void RemoveSink(ILogSink sink) => _sinks = [.. _sinks.Where(s => !ReferenceEquals(s, sink))];

    /// <summary>Back to the start state: switches off, platform of this run, console output only.</summary>
    public static void Reset()
    {
        DisableAllLogs = false;
        EnableAllLogs = false;
        Platform = PackageDefines.Platform;
        _sinks = [new ConsoleLogSink()];
    }

    public static bool OnPhone => Platform is PlatformId.Android or PlatformId.IOS;

    public static void Log(object? message, LogLevel level, object? context = null)
    {
        if (DisableAllLogs)
            return;

        bool quiet = OnPhone && !EnableAllLogs;
        switch (level)
        {
            case LogLevel.Message:
                if (!quiet)
                    Log(message, context);
                break;
            case LogLevel.Info:
                if (!quiet)
                    LogInfo(message, context);
                break;
            case LogLevel.ErrorEditorOnly:
                if (OnPhone)
                    LogWarning(message, context);
                else
                    LogError(message, context);
                break;
            case LogLevel.Warning:
                LogWarning(message, context);
                break;
            case LogLevel.Error:
                LogError(message, context);
                break;
        }
    }

    public static void Log(object? message, object? context = null) => Write(LogChannel.Plain, TextOf(message), context);

    public static void LogInfo(object? message, object? context = null) =>
        Write(LogChannel.Plain, "<color=cyan>" + TextOf(message) + "</color>", context);

    public static void LogWarning(object? message, object? context = null) => Write(LogChannel.Warning, TextOf(message), context);

    public static void LogError(object? message, object? context = null) => Write(LogChannel.Error, TextOf(message), context);

    private static string TextOf(object? message) => message?.ToString() ?? "";

    private static void Write(LogChannel channel, string text, object? context)
    {
        foreach (var sink in _sinks)
        {
            // a broken sink must not take the caller (or the other sinks) down with it
            try
            {
                sink.Write(channel, text, context);
            }
            catch (Exception)
            {
            }
        }
    }
}
