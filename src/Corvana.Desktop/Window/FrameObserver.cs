namespace Corvana.Desktop.Window;

/// <summary>What a benchmark wants from a window run: no frame cap, and each frame's wall time in milliseconds.</summary>
public sealed class FrameObserver
{
    public bool Uncapped { get; init; }

    /// <summary>Called after each frame is presented with the time since the previous one.</summary>
    public Action<double>? OnFrame { get; init; }
}
