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
        Debug.Reset();
        var capture = new CaptureLogSink();
        Debug.Sinks = [capture];
        Halvo.Prefs.Store = new MemoryPreferenceStore();
        return capture;
    }
}

public sealed class CaptureLogSink : ILogSink
{
    private readonly List<(LogChannel Channel, string Text)> _lines = [];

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

    public bool Has(LogChannel channel, string text) => Lines.Contains((channel, text));

    public void Clear()
    {
        lock (_lines)
            _lines.Clear();
    }
}
