using System.Numerics;

namespace Corvana.Desktop.Window;

/// <summary>The window's first size: the default, shrunk (keeping its shape) when the screen is too small to show it whole.</summary>
public static class WindowSizing
{
    /// <summary>Share of the screen's height the window may take, leaving room for panels and the title bar.</summary>
    public const float MaxScreenShare = 0.88f;

    public static Vector2 Fit(Vector2 preferred, Vector2 screen)
    {
        if (screen.X <= 0 || screen.Y <= 0)
            return preferred;
        var scale = MathF.Min(1f, MathF.Min(screen.X * MaxScreenShare / preferred.X, screen.Y * MaxScreenShare / preferred.Y));
        return new Vector2(MathF.Floor(preferred.X * scale), MathF.Floor(preferred.Y * scale));
    }
}
