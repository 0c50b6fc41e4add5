using System.Globalization;
using Corvana.Desktop.Cli;
using Corvana.Desktop.Rendering;
using Corvana.Desktop.Window;
using Corvana.Engine.Core;

namespace Corvana.Bench.Frame;

/// <summary>
/// What each of the idle lobby's draws costs: with the wheel at rest, one visible draw at a time is left out of every
/// other frame for a number of frame pairs, and the drawing of each frame timed. A draw's cost is the mean of the
/// full frames less that of the frames without it. Under a software renderer this shows which layers' pixels the time goes to.
/// <c>xvfb-run -a dotnet run -c Release --project bench/Corvana.Bench -- frame-layers [framesPerDraw]</c>
/// </summary>
public static class LobbyLayerCost
{
    public const string Command = "frame-layers";

    // frames after a change that are not counted (the driver's switch lands one frame late)
    private const int Settle = 3;

    public static int Run(string[] args)
    {
        var perDraw = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var n) && n > Settle ? n : 120;
        var data = Path.Combine(Path.GetTempPath(), "corvana-layers-" + Guid.NewGuid().ToString("N"));
        // idle until every draw has been measured
        var driver = new LobbyDriver(idleSeconds: 3600, spinSeconds: 1);
        RaylibRenderer? renderer = null;
        IReadOnlyList<string>? layers = null;
        var sums = new Dictionary<int, (double Sum, int Count)>();
        var step = -1;
        var inStep = 0;
        var observer = new FrameObserver
        {
            Uncapped = true,
            OnRenderer = r => renderer = r,
            OnStart = host =>
            {
                Corvana.Monetisation.Ads.AdController.HasSeenGDPRPopup = true;
                Halvo.HalvoCommon.CanShowMessages = false;
                Halvo.Prefs.SetBool(Halvo.Notifications.iosNotificationPermissionChecker.HasSeenPromptKey, true);
                Halvo.Prefs.SetBool(Halvo.Wallet.HalvoWalletController.NewPlayerKey, false);
                host.AddRoot(new Node("FrameBench") { Persistent = true }).AddComponent(driver);
            },
            OnWork = (_, draw, _) =>
            {
                if (driver.Phase != LobbyPhase.Idle || renderer is null)
                    return;
                layers ??= renderer.DescribeLastFrame();
                // frame by frame, the full frame and the frame without draw `step` take turns, so a machine whose load
                // drifts shifts both alike; the frame that ran is the one before the switch set below
                var skipped = renderer.SkipDraw;
                if (step >= 0 && inStep >= Settle)
                {
                    var key = skipped < 0 ? -1 - step : step;
                    sums.TryGetValue(key, out var s);
                    sums[key] = (s.Sum + draw, s.Count + 1);
                }

                if (++inStep >= 2 * perDraw + Settle)
                {
                    inStep = 0;
                    step++;
                }

                if (step >= layers.Count)
                {
                    renderer.SkipDraw = -1;
                    driver.Host.RequestQuit();
                    return;
                }

                renderer.SkipDraw = step >= 0 && inStep % 2 == 1 ? step : -1;
            },
        };
        int code;
        try
        {
            code = WindowRunner.Run(new DesktopOptions { DataDirectory = data }, Console.Out, observer);
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        if (code != 0)
            return code;
        if (driver.Failure is { } failure || layers is null || sums.Count == 0)
        {
            Console.WriteLine("frame-layers: " + (driver.Failure ?? "no idle frames were measured"));
            return 1;
        }

        var full = sums.Where(x => x.Key < 0).Select(x => x.Value).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"idle lobby, drawing with every draw (submission and present): mean {full.Sum(x => x.Sum) / full.Sum(x => x.Count):0.000} ms over {full.Sum(x => x.Count)} frames; load average {LoadAverage()}"));
        Console.WriteLine("draws in order, with what leaving each out saves (ms, mean of the frames beside it less its own):");
        var total = 0.0;
        for (var i = 0; i < layers.Count; i++)
        {
            var saved = sums.TryGetValue(i, out var without) && sums.TryGetValue(-1 - i, out var with) && without.Count > 0 && with.Count > 0
                ? with.Sum / with.Count - without.Sum / without.Count
                : double.NaN;
            if (!double.IsNaN(saved))
                total += saved;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {i,3} {saved,7:0.000}  {layers[i]}"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sum of the savings: {total:0.000} ms"));
        return 0;
    }

    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
