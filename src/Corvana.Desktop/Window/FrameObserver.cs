namespace Corvana.Desktop.Window;

/// <summary>What a benchmark wants from a window run: no frame cap, and each frame's wall time in milliseconds.</summary>
public sealed class FrameObserver
{
    public bool Uncapped { get; init; }

    /// <summary>Called after each frame is presented with the time since the previous one.</summary>
    public Action<double>? OnFrame { get; init; }

    /// <summary>
    /// Called after each frame with the milliseconds spent in the game's update, in drawing (submission and present)
    /// and, of the drawing, in the present alone (flush, swap).
    /// </summary>
    public Action<double, double, double>? OnWork { get; init; }

    /// <summary>Called after each frame with what the renderer drew in it.</summary>
    public Action<Rendering.DrawStats>? OnDrawStats { get; init; }

    /// <summary>Called at the end of the run with the bytes of the textures the renderer loaded.</summary>
    public Action<long>? OnTextureBytes { get; init; }

    /// <summary>Called once with the window's renderer, before the first frame.</summary>
    public Action<Rendering.RaylibRenderer>? OnRenderer { get; init; }

    /// <summary>Called once the app is on its host, before the first frame (a benchmark adds its driver here).</summary>
    public Action<Corvana.Engine.Core.GameHost>? OnStart { get; init; }
}
