using System.Numerics;
using Corvana.Desktop.Window;

namespace Corvana.Desktop.Tests.Window;

public class WindowSizingTests
{
    [Theory]
    [InlineData(2560, 1440, 540, 960)] // fits as it is
    [InlineData(1920, 1080, 534, 950)] // full HD less room for the title bar and panels
    [InlineData(1366, 768, 380, 675)] // a small laptop: shrunk to fit, still portrait 9:16
    [InlineData(600, 2000, 528, 938)] // a narrow screen limits the width
    [InlineData(0, 0, 540, 960)] // the screen size is unknown
    public void KeepsTheWindowOnScreenAndInShape(float screenW, float screenH, float w, float h)
    {
        var size = WindowSizing.Fit(new Vector2(540, 960), new Vector2(screenW, screenH));
        Assert.Equal(new Vector2(w, h), size);
    }
}
