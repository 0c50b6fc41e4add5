namespace Corvana.Desktop.Window;

/// <summary>
/// Turns the window's focus and minimised state into pause and resume. A window that never had focus (no window
/// manager, as under a virtual display) is not paused; losing focus after having it, or minimising, is.
/// </summary>
public sealed class FocusWatch
{
    private bool _hadFocus;
    private bool _paused;

    /// <summary>The new paused state when it changed, else null.</summary>
    public bool? Update(bool focused, bool minimised)
    {
        _hadFocus |= focused;
        var paused = minimised || (_hadFocus && !focused);
        if (paused == _paused)
            return null;
        _paused = paused;
        return paused;
    }
}
