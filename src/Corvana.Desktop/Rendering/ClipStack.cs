namespace Corvana.Desktop.Rendering;

/// <summary>What the scissor must become: unchanged, a rectangle, or off (null: the whole window).</summary>
public readonly record struct ScissorChange(bool Changed, PixelRect? Scissor)
{
    public static ScissorChange None => default;
}

/// <summary>
/// Nested clips in window pixels, each the intersection with the one around it. Changing the scissor flushes the
/// draw batch, so a clip that leaves the visible area as it was asks for no change at all.
/// </summary>
public sealed class ClipStack
{
    private readonly List<PixelRect> _stack = [];
    private PixelRect _current;

    public PixelRect Window { get; private set; }

    public int Depth => _stack.Count;

    /// <summary>The rectangle drawing is clipped to now (the window when no clip narrows it).</summary>
    public PixelRect Current => _current;

    /// <summary>Starts a frame (or ends one) with no clips; turns the scissor off if one is on.</summary>
    public ScissorChange Reset(PixelRect window)
    {
        _stack.Clear();
        Window = window;
        return Become(window);
    }

    public ScissorChange Push(PixelRect bounds)
    {
        var clip = bounds.Intersect(_stack.Count > 0 ? _stack[^1] : Window);
        _stack.Add(clip);
        return Become(clip);
    }

    /// <summary>Back to the clip around the last pushed one; a pop with nothing pushed changes nothing.</summary>
    public ScissorChange Pop()
    {
        if (_stack.Count == 0)
            return ScissorChange.None;
        _stack.RemoveAt(_stack.Count - 1);
        return Become(_stack.Count > 0 ? _stack[^1] : Window);
    }

    private ScissorChange Become(PixelRect clip)
    {
        if (clip == _current)
            return ScissorChange.None;
        _current = clip;
        return new ScissorChange(true, clip == Window ? null : clip);
    }
}
