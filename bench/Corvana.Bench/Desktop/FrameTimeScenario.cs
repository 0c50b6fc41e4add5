using System.Globalization;
using Corvana.Desktop.Cli;
using Corvana.Desktop.Window;

namespace Corvana.Bench.Desktop;

/// <summary>
/// A whole-window run on the current display (use xvfb-run where there is none): the first screen drawn uncapped for
/// a number of frames, reporting frame-time percentiles and the frames that took far longer than usual (hitches).
/// <c>dotnet run -c Release --project bench/Corvana.Bench -- desktop-frames [frames] [showcase]</c>; the game runs on
/// a data folder of its own that is removed afterwards.
/// </summary>
public static class FrameTimeScenario
{
    public const string Name = "desktop-frames";

    private const int DefaultFrames = 3000;
    private const int WarmUpFrames = 120;
    private const double HitchFactor = 4;

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var n) && n > WarmUpFrames ? n : DefaultFrames;
        var times = new List<double>(frames);
        var data = Directory.CreateTempSubdirectory("corvana-bench-").FullName;
        int code;
        try
        {
            var options = new DesktopOptions { Frames = frames, DataDirectory = data, Showcase = args.Contains("showcase") };
            code = WindowRunner.Run(options, Console.Out, new FrameObserver { Uncapped = true, OnFrame = times.Add });
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        if (code != 0 || times.Count <= WarmUpFrames)
            return code == 0 ? 1 : code;

        var steady = times.Skip(WarmUpFrames).ToArray();
        var sorted = steady.Order().ToArray();
        double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        var median = At(0.5);
        var hitches = steady.Select((t, i) => (Frame: i + WarmUpFrames + 1, Ms: t)).Where(f => f.Ms > HitchFactor * median).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frames {times.Count}: first {times[0]:0.0} ms, warm-up ({WarmUpFrames}) max {times.Take(WarmUpFrames).Skip(1).Max():0.0} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"steady: median {median:0.00} ms ({1000 / median:0} fps), p95 {At(0.95):0.00}, p99 {At(0.99):0.00}, max {sorted[^1]:0.00} ms"));
        Console.WriteLine(hitches.Count == 0
            ? $"no hitches over {HitchFactor}× the median"
            : $"{hitches.Count} hitches over {HitchFactor}× the median: " +
              string.Join(", ", hitches.Take(20).Select(h => string.Create(CultureInfo.InvariantCulture, $"#{h.Frame} {h.Ms:0.0} ms"))));
        return 0;
    }
}
