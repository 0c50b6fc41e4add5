using Corvana.Desktop.Tests.Support;
using Corvana.Desktop.Tests.Window;

namespace Corvana.Desktop.Tests.Screenshots;

/// <summary>
/// The autoplay bot plays the real game in the window against the embedded backend and saves the main screens as it
/// reaches them. Set CORVANA_SCREENSHOTS_OUT to a folder to keep the pictures (the documentation's come from here).
/// </summary>
[Collection(Corvana.Desktop.Tests.Window.WindowCollection.Name)]
public sealed class GameScreenshotsTests : IDisposable
{
    private static readonly string[] Scenes = ["lobby", "jackpot-wheel", "spinning", "quiz", "continue", "collection", "offerwall"];

    private readonly string _folder = Directory.CreateTempSubdirectory("corvana-shots-").FullName;

    [WindowFact]
    public void TheBotReachesEveryMainScreenAndEachPictureShowsAFinishedScreen()
    {
        var env = new Dictionary<string, string> { ["DISPLAY"] = VirtualDisplay.Display };
        // the bot ends at its last screenshot or after its four minutes, whichever comes first
        var (code, output) = DesktopProcess.Run(_folder, env, TimeSpan.FromMinutes(5),
            "--autoplay-minutes", "4", "--screenshot-dir", "shots", "--data", Path.Combine(_folder, "data"));
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Contains("autoplay stopped at the last screenshot", output);
        Assert.Contains(" 0 errors", output);

        foreach (var scene in Scenes)
        {
            var path = Path.Combine(_folder, "shots", scene + ".png");
            Assert.True(File.Exists(path), $"no {scene} picture: {output}");
            var png = PngImage.Read(path);
            Assert.Equal((540, 960), (png.Width, png.Height));
            var counts = png.Pixels.GroupBy(p => p).ToDictionary(g => g.Key, g => g.Count());
            // drawn screens, not an empty or half-built one: many colours, no colour over most of the window
            Assert.True(counts.Count >= 200, $"{scene}: only {counts.Count} distinct colours");
            Assert.True(counts.Values.Max() < png.Pixels.Length * 0.6, $"{scene}: one colour covers most of the window");
        }

        // the lobby's spin button is a wide green pill under the wheel; a question's answers are four light rows
        Assert.True(PngImage.Read(Shot("lobby")).CountInRows(590, 640, IsGreen) > 8000, "no spin button under the wheel");
        Assert.True(PngImage.Read(Shot("quiz")).CountInRows(500, 830, IsLight) > 60000, "no answer rows on the question");

        if (Environment.GetEnvironmentVariable("CORVANA_SCREENSHOTS_OUT") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var scene in Scenes)
                File.Copy(Shot(scene), Path.Combine(keep, scene + ".png"), overwrite: true);
        }
    }

    private string Shot(string scene) => Path.Combine(_folder, "shots", scene + ".png");

    private static bool IsGreen(uint p) => (p >> 8 & 0xFF) > 150 && (p >> 16 & 0xFF) < 100 && (p & 0xFF) < 140;

    private static bool IsLight(uint p) => (p >> 16 & 0xFF) > 225 && (p >> 8 & 0xFF) > 225 && (p & 0xFF) > 225;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // the app may still hold its log; the temp folder's own clean-up takes it
        }
    }
}
