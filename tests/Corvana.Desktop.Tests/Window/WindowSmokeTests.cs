using Corvana.Desktop.Tests.Support;

namespace Corvana.Desktop.Tests.Window;

public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("corvana-window-").FullName;

    [WindowFact]
    public void TheWindowDrawsTheFirstScreenAndSavesItWhereAsked()
    {
        var env = new Dictionary<string, string> { ["DISPLAY"] = VirtualDisplay.Display };
        // a relative path lands relative to the working directory, in a folder made for it
        var (code, output) = DesktopProcess.Run(_folder, env, "--screenshot", "shots/first.png", "--frames", "30", "--data", Path.Combine(_folder, "data"));
        Assert.True(code == 0, $"exit {code}: {output}");
        var path = Path.Combine(_folder, "shots", "first.png");
        Assert.True(File.Exists(path), output);

        var png = PngImage.Read(path);
        Assert.Equal((540, 960), (png.Width, png.Height));

        var counts = png.Pixels.GroupBy(p => p).ToDictionary(g => g.Key, g => g.Count());
        var background = counts.MaxBy(c => c.Value);
        Assert.True(counts.Count >= 6, $"only {counts.Count} distinct colours");
        Assert.True(background.Value < png.Pixels.Length * 0.8, $"one colour covers {background.Value * 100 / png.Pixels.Length}%");

        // the game's name is white text in the middle, the loading bar a green block near the bottom
        Assert.True(Count(png, 470, 560, IsNearWhite) > 2000, "no title text in the middle");
        Assert.True(Count(png, 740, 820, IsGreen) > 3000, "no loading bar near the bottom");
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

    private static int Count(PngImage png, int fromRow, int toRow, Func<uint, bool> test)
    {
        var n = 0;
        for (var y = fromRow; y < toRow; y++)
        {
            for (var x = 0; x < png.Width; x++)
            {
                if (test(png[x, y]))
                    n++;
            }
        }

        return n;
    }

    private static bool IsNearWhite(uint p) => (p >> 16 & 0xFF) > 220 && (p >> 8 & 0xFF) > 220 && (p & 0xFF) > 220;

    private static bool IsGreen(uint p) => (p >> 8 & 0xFF) > 150 && (p >> 16 & 0xFF) < 100 && (p & 0xFF) < 140;
}
