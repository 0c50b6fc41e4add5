using Corvana.Desktop.Tests.Support;

namespace Corvana.Desktop.Tests.Window;

[Collection(Corvana.Desktop.Tests.Window.WindowCollection.Name)]
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("corvana-window-").FullName;

    [WindowFact]
    public void TheWindowDrawsTheFirstScreenAndSavesItWhereAsked()
    {
        var env = new Dictionary<string, string> { ["DISPLAY"] = VirtualDisplay.Display };
        // a relative path lands relative to the working directory, in a folder made for it
        // a few frames: the loading screen hands over to the lobby as soon as start-up is done, well inside a second
        var (code, output) = DesktopProcess.Run(_folder, env, "--screenshot", "shots/first.png", "--frames", "5", "--data", Path.Combine(_folder, "data"));
        Assert.True(code == 0, $"exit {code}: {output}");
        var path = Path.Combine(_folder, "shots", "first.png");
        Assert.True(File.Exists(path), output);

        var png = PngImage.Read(path);
        Assert.Equal((540, 960), (png.Width, png.Height));

        var counts = png.Pixels.GroupBy(p => p).ToDictionary(g => g.Key, g => g.Count());
        var background = counts.MaxBy(c => c.Value);
        Assert.True(counts.Count >= 6, $"only {counts.Count} distinct colours");
        Assert.True(background.Value < png.Pixels.Length * 0.8, $"one colour covers {background.Value * 100 / png.Pixels.Length}%");

        // start-up may be through within the frames: then the lobby is up, its spin button a green pill under the wheel,
        // or on a first run the consent popup's white card over it
        if (png.CountInRows(590, 640, IsGreen) > 8000 || png.CountInRows(300, 600, IsNearWhite) > 100_000)
            return;
        // else the first screen: the game's name is white text in the middle, the loading bar a green block near the bottom
        Assert.True(png.CountInRows(470, 560, IsNearWhite) > 2000, "no title text in the middle");
        Assert.True(png.CountInRows(740, 820, IsGreen) > 3000, "no loading bar near the bottom");
    }

    [WindowInputFact]
    public void ClicksOnTheWindowReachTheButtonUnderThePointer()
    {
        var display = VirtualDisplay.Display;
        using var app = DesktopProcess.Start(_folder, new Dictionary<string, string> { ["DISPLAY"] = display },
            "--showcase", "--screenshot", "clicked.png", "--frames", "240");
        // clicks sent while the app is still starting would all reach it in its first poll, where they collapse
        Assert.True(app.WaitForOutput("] first-frame", TimeSpan.FromSeconds(60)), app.Output);
        var window = Xdotool.Run(display, "search", "--sync", "--name", "^Corvana$").Split('\n')[0];

        // the button's centre in window pixels: 540 × 960 shows the 1080 × 1920 canvas at half size
        Xdotool.Run(display, "mousemove", "--window", window, "270", "815");
        for (var i = 0; i < 3; i++)
            Xdotool.Run(display, "mousedown", "1", "sleep", "0.08", "mouseup", "1", "sleep", "0.15");

        var (code, output) = app.WaitForExit();
        Assert.True(code == 0, $"exit {code}: {output}");
        var png = PngImage.Read(Path.Combine(_folder, "clicked.png"));
        // the showcase button's label reads "Pressed 3×" now: wider than "Play", narrower than "Pressed once"
        var (left, right) = WhiteExtent(png, 790, 840, 110, 430);
        Assert.InRange(right - left, 170, 240);
    }

    [Fact]
    public void ABadOptionExitsWithUsage()
    {
        var (code, output) = DesktopProcess.Run(_folder, null, "--no-such-option");
        Assert.Equal(2, code);
        Assert.Contains("Unknown option '--no-such-option'", output);
        Assert.Contains("Usage:", output);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static (int Left, int Right) WhiteExtent(PngImage png, int fromRow, int toRow, int fromX, int toX)
    {
        var (left, right) = (toX, fromX);
        for (var y = fromRow; y < toRow; y++)
        {
            for (var x = fromX; x < toX; x++)
            {
                if (IsNearWhite(png[x, y]))
                    (left, right) = (Math.Min(left, x), Math.Max(right, x));
            }
        }

        return (left, right);
    }

    private static bool IsNearWhite(uint p) => (p >> 16 & 0xFF) > 220 && (p >> 8 & 0xFF) > 220 && (p & 0xFF) > 220;

    private static bool IsGreen(uint p) => (p >> 8 & 0xFF) > 150 && (p >> 16 & 0xFF) < 100 && (p & 0xFF) < 140;
}
