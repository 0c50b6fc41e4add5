using System.Text;
using System.Text.RegularExpressions;

namespace Halvo;

/// <summary>
/// Writes log lines to a text writer (the console by default). With colour on, warnings are yellow,
/// errors red and the log's colour markup (as on Info lines) is shown in its colour; with colour off
/// the markup is removed so the line stays readable.
/// </summary>
public sealed partial class ConsoleLogSink : ILogSink
{
    private const string Reset = "\e[0m";

    private readonly TextWriter? _writer;
    private readonly object _gate = new();

    /// <summary>Console output; colour when the console is a terminal that takes escape codes.</summary>
    public ConsoleLogSink()
    {
        UseColour = ConsoleTakesColour();
    }

    public ConsoleLogSink(TextWriter writer, bool useColour)
    {
        _writer = writer;
        UseColour = useColour;
    }

    public bool UseColour { get; }

    public void Write(LogChannel channel, string text, object? context)
    {
        string line = UseColour ? Colourise(channel, text) : MarkupPattern().Replace(text, "");
        lock (_gate)
        {
            var writer = _writer ?? Console.Out;
            writer.WriteLine(line);
        }
    }

    internal static string Colourise(LogChannel channel, string text)
    {
        string channelColour = channel switch
        {
            LogChannel.Warning => "\e[33m",
            LogChannel.Error => "\e[31m",
            _ => "",
        };

        var sb = new StringBuilder(text.Length + 16);
        sb.Append(channelColour);
        int last = 0;
        bool coloured = channelColour.Length > 0;
        foreach (Match m in MarkupPattern().Matches(text))
        {
            sb.Append(text, last, m.Index - last);
            string? open = m.Groups["name"].Success ? AnsiFor(m.Groups["name"].Value) : null;
            if (open != null)
            {
                sb.Append(open);
                coloured = true;
            }
            else if (!m.Groups["name"].Success && coloured)
            {
                // a closing tag goes back to the channel's own colour
                sb.Append(channelColour.Length > 0 ? channelColour : Reset);
                coloured = channelColour.Length > 0;
            }
            last = m.Index + m.Length;
        }
        sb.Append(text, last, text.Length - last);
        if (coloured)
            sb.Append(Reset);
        return sb.ToString();
    }

    private static string? AnsiFor(string name) => name.ToLowerInvariant() switch
    {
        "black" => "\e[30m",
        "red" => "\e[31m",
        "green" or "lime" => "\e[32m",
        "yellow" or "orange" => "\e[33m",
        "blue" => "\e[34m",
        "magenta" or "purple" => "\e[35m",
        "cyan" or "aqua" => "\e[36m",
        "white" => "\e[37m",
        "grey" or "gray" => "\e[90m",
        _ => null,
    };

    private static bool ConsoleTakesColour()
    {
        if (Environment.GetEnvironmentVariable("NO_COLOR") is { Length: > 0 })
            return false;
        if (Console.IsOutputRedirected)
            return false;
        // the classic Windows console shows escape codes as text; Windows Terminal and other terminals announce themselves
        if (OperatingSystem.IsWindows() && Environment.GetEnvironmentVariable("WT_SESSION") is null && Environment.GetEnvironmentVariable("TERM") is null)
            return false;
        return !string.Equals(Environment.GetEnvironmentVariable("TERM"), "dumb", StringComparison.Ordinal);
    }

    [GeneratedRegex("<color=(?<name>#?[A-Za-z0-9]+)>|</color>", RegexOptions.CultureInvariant)]
    private static partial Regex MarkupPattern();
}
