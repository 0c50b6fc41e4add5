using Corvana.Desktop.Tests.Support;

namespace Corvana.Desktop.Tests.Window;

/// <summary>A test that opens a real window; skipped, with the reason, only where no display can be had.</summary>
public class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (VirtualDisplay.Unavailable is { } reason)
            Skip = reason;
    }
}

/// <summary>A window test that also drives the real mouse; needs xdotool beside the display.</summary>
public sealed class WindowInputFactAttribute : WindowFactAttribute
{
    public WindowInputFactAttribute()
    {
        if (Skip is null && Xdotool.Path is null)
            Skip = "xdotool is not installed (Debian package xdotool), so the window cannot be clicked.";
    }
}
