namespace Corvana.Platform.Ads;

public enum LocalAdUnitState
{
    NotLoaded,
    Loading,
    Ready,
    Showing,
    Failed,
}

/// <summary>What the local network knows of one ad unit (the debugger lists these).</summary>
public sealed class LocalAdUnit(string id, AdKind kind)
{
    public string Id { get; } = id;
    public AdKind Kind { get; } = kind;
    public LocalAdUnitState State { get; internal set; }
    public string? NetworkName { get; internal set; }
    public LocalAdCreative? Creative { get; internal set; }
    public int LastErrorCode { get; internal set; }
    public int Impressions { get; internal set; }

    /// <summary>Load requests, kept so a late answer to an old request is dropped.</summary>
    internal int Requests { get; set; }

    internal AdInfo Info(double revenue = 0, string precision = "") => new(Id, NetworkName ?? "", revenue, precision);
}
