using System.Numerics;
using Corvana.Desktop.Cli;
using Corvana.Desktop.Demo;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Timing;
using Corvana.Engine.UI;

namespace Corvana.Desktop;

/// <summary>Builds the app on a host, the same way for the window and for headless runs.</summary>
public static class DesktopApp
{
    public const string WindowTitle = "Corvana";

    /// <summary>Portrait, half the canvas: fits a laptop screen.</summary>
    public static readonly Vector2 DefaultWindowSize = new(540, 960);

    public static Color ClearColor => DemoScreen.Background;

    /// <param name="clipboard">The system clipboard for text fields; headless runs keep one in memory.</param>
    public static GameHost Create(DesktopOptions options, IClock clock, Milestones milestones, IClipboard? clipboard = null)
    {
        _ = options;
        _ = milestones;
        var host = new GameHost(clock) { ViewportSize = DefaultWindowSize };
        UiSetup.Install(host, clipboard ?? new MemoryClipboard());
        DemoScreen.Build(host);
        return host;
    }
}
