using Corvana.Desktop.Tests.Support;

namespace Corvana.Desktop.Tests.Window;

/// <summary>A test that opens a real window; skipped, with the reason, only where no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (VirtualDisplay.Unavailable is { } reason)
            Skip = reason;
    }
}
