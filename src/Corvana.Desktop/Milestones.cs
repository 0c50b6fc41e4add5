namespace Corvana.Desktop;

/// <summary>
/// Named points the app passes on its way up (backend listening, settings, config, loading complete). Runs without
/// a window print them, and <c>--exit-when</c> stops at one, so scripts and benchmarks can wait for a state
/// instead of a time. A start-up that stops on its way records why, and a run waiting for a milestone ends there.
/// </summary>
public sealed class Milestones
{
    public const string FirstFrame = "first-frame";

    private readonly HashSet<string> _reached = new(StringComparer.Ordinal);

    /// <summary>Raised once per name, the first time it is reached.</summary>
    public event Action<string>? OnReached;

    public IReadOnlyCollection<string> Reached => _reached;

    /// <summary>Why start-up stopped short, or none.</summary>
    public string? Failure { get; private set; }

    public bool Has(string name) => _reached.Contains(name);

    public void Reach(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (_reached.Add(name))
            OnReached?.Invoke(name);
    }

    /// <summary>Records the first reason start-up stopped.</summary>
    public void Fail(string reason) => Failure ??= reason;
}
