using System.Globalization;
using System.Numerics;
using Corvana.App;
using Corvana.Desktop.Cli;
using Corvana.Desktop.Window;
using Corvana.Engine.Core;
using Corvana.Engine.UI;
using Corvana.Game.Lobby;
using Corvana.Game.Wheels;
using Corvana.Monetisation.Ads;

namespace Corvana.Bench.Frame;

/// <summary>
/// The main thread's time per frame in the game window, in the lobby: first with the wheel at rest, then for a
/// minute in which the wheel is spun again as soon as it stops. Each frame's update (input, components, tweens,
/// physics, layout) and draw (submission and present) are timed apart; mean, p99 and the longest frame are
/// reported per phase. Run under xvfb-run where there is no display.
/// <c>dotnet run -c Release --project bench/Corvana.Bench -- frame-time [spinSeconds] [idleSeconds] [--shots DIR]</c>;
/// with <c>--shots</c> the window is also saved halfway through the idle phase and in the first spin (idle.png,
/// spinning.png), to compare what a change to drawing shows, each beside the same frame drawn plainly, call by call in the
/// order submitted, each whole (idle-in-order.png, spinning-in-order.png); <c>--library-shader-only</c> draws shapes with the library's shader too;
/// <c>--heap-trim</c> runs the app's heap trimmer beside the frames, to see what its rounds cost; <c>--heap-compact</c> runs the
/// managed heap's compaction every two seconds whatever the heap's size, for the same purpose.
/// </summary>
public static class LobbyFrameTime
{
    public const string Command = "frame-time";

    private const double FrameBudgetMs = 1000.0 / 60;

    public static int Run(string[] args)
    {
        var spinSeconds = args.Length > 0 && double.TryParse(args[0], CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 60;
        var idleSeconds = args.Length > 1 && double.TryParse(args[1], CultureInfo.InvariantCulture, out var i) && i > 0 ? i : 15;
        var colourOnlyShapes = !args.Contains("--library-shader-only");
        // as the app runs: its allocator tuned and its heap trimmed (with the idle compiler code dropped) on a timer thread
        using var trimmer = args.Contains("--heap-trim") && Corvana.Desktop.Memory.NativeHeap.Configure()
            ? Corvana.Desktop.Memory.HeapTrimmer.StartForProcess()
            : null;
        using var compactor = args.Contains("--heap-compact")
            ? new Corvana.Desktop.Memory.ManagedHeapCompactor(TimeProvider.System, () => new(long.MaxValue, 0),
                Corvana.Desktop.Memory.ManagedHeapCompactor.CompactProcessHeap, TimeSpan.FromSeconds(2))
            : null;
        var shots = Array.IndexOf(args, "--shots") is var at and >= 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : null;
        Corvana.Desktop.Rendering.RaylibRenderer? renderer = null;
        var idleFrames = 0;
        var spinFrames = 0;
        var data = Path.Combine(Path.GetTempPath(), "corvana-frame-" + Guid.NewGuid().ToString("N"));
        var driver = new LobbyDriver(idleSeconds, spinSeconds);
        var samples = new List<(LobbyPhase Phase, double Update, double Draw, double Present, double Batches)>(100_000);
        var stats = new List<(LobbyPhase Phase, Corvana.Desktop.Rendering.DrawStats Stats)>(100_000);
        long textureBytes = 0;
        var observer = new FrameObserver
        {
            Uncapped = true,
            OnStart = host =>
            {
                // no consent question, server message, reminders prompt or wallet welcome in the way of the lobby
                AdController.HasSeenGDPRPopup = true;
                Halvo.HalvoCommon.CanShowMessages = false;
                Halvo.Prefs.SetBool(Halvo.Notifications.iosNotificationPermissionChecker.HasSeenPromptKey, true);
                Halvo.Prefs.SetBool(Halvo.Wallet.HalvoWalletController.NewPlayerKey, false);
                host.AddRoot(new Node("FrameBench") { Persistent = true }).AddComponent(driver);
            },
            OnRenderer = r =>
            {
                renderer = r;
                r.ColourOnlyShapes = colourOnlyShapes;
            },
            OnWork = (update, draw, present) =>
            {
                samples.Add((driver.Phase, update, draw, present, renderer?.LastFrameStats.BatchDrawMilliseconds ?? 0));
                if (shots is null || renderer is null)
                    return;
                // about halfway through the idle phase at 150 frames a second; a second or so into the first spin
                if (driver.Phase == LobbyPhase.Idle && ++idleFrames == (int)(idleSeconds * 75))
                    Capture(renderer, shots, "idle");
                if (driver.Phase == LobbyPhase.Spinning && ++spinFrames == 150)
                    Capture(renderer, shots, "spinning");
            },
            OnDrawStats = s => stats.Add((driver.Phase, s)),
            OnTextureBytes = b => textureBytes = b,
        };
        int code;
        try
        {
            code = WindowRunner.Run(new DesktopOptions { DataDirectory = data }, Console.Out, observer);
        }
        finally
        {
            TryDelete(data);
        }

        if (code != 0)
            return code;
        if (driver.Failure is { } failure)
        {
            Console.WriteLine("frame-time: " + failure);
            return 1;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"lobby frame time, window {Corvana.Desktop.DesktopApp.DefaultWindowSize.X}x{Corvana.Desktop.DesktopApp.DefaultWindowSize.Y}, uncapped; {driver.Spins} spins; " +
            $"LP_NUM_THREADS={Corvana.Desktop.Rendering.RasterThreads.GetNative(Corvana.Desktop.Rendering.RasterThreads.Variable) ?? "(default: one per core)"}; load average {LoadAverage()}"));
        Report("idle", samples.Where(x => x.Phase == LobbyPhase.Idle).ToList());
        Report("spinning", samples.Where(x => x.Phase == LobbyPhase.Spinning).ToList());
        Report("spin minute (all)", samples.Where(x => x.Phase is LobbyPhase.Spinning or LobbyPhase.BetweenSpins).ToList());
        foreach (var phase in new[] { LobbyPhase.Idle, LobbyPhase.Spinning })
        {
            if (stats.LastOrDefault(x => x.Phase == phase) is { Stats: var last } && last != default)
                Console.WriteLine($"{phase.ToString().ToLowerInvariant()} frame draws: {last.Shapes} shapes, {last.Pictures} pictures, {last.Texts} texts ({last.Glyphs} glyphs), " +
                                  $"{last.TextureSwitches} texture switches, {last.ClipChanges} clip changes, {last.ShaderSwitches} shader switches, {last.DrawCalls} draw calls, {last.Vertices} vertices; {last.Hidden} hidden under a full-window layer");
        }

        if (driver.ProcessorTimes.Count == 3)
        {
            // the work itself, all threads (the software renderer's too): less swayed by other load than wall time
            var idleCount = samples.Count(x => x.Phase == LobbyPhase.Idle);
            var spinMinute = samples.Count(x => x.Phase is LobbyPhase.Spinning or LobbyPhase.BetweenSpins);
            var t = driver.ProcessorTimes;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"processor time per frame, all threads: idle {(t[1] - t[0]) / Math.Max(1, idleCount):0.000} ms, spin minute {(t[2] - t[1]) / Math.Max(1, spinMinute):0.000} ms"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"textures loaded: {textureBytes / (1024.0 * 1024):0.0} MiB with mipmaps"));
        if (trimmer is not null)
            Console.WriteLine($"heap trims beside the frames: {trimmer.Trims}");
        if (compactor is not null)
            Console.WriteLine($"managed heap compactions beside the frames: {compactor.Compactions}");
        if (driver.Collections.Count == 3)
        {
            var (idle, spin, end) = (driver.Collections[0], driver.Collections[1], driver.Collections[2]);
            Console.WriteLine($"garbage collections (gen0/gen1/gen2): idle {spin.Gen0 - idle.Gen0}/{spin.Gen1 - idle.Gen1}/{spin.Gen2 - idle.Gen2}, " +
                              $"spinning {end.Gen0 - spin.Gen0}/{end.Gen1 - spin.Gen1}/{end.Gen2 - spin.Gen2}");
        }
        return 0;
    }

    // the frame as drawn, and the same frame drawn call by call in the order submitted (…-in-order.png), to compare
    private static void Capture(Corvana.Desktop.Rendering.RaylibRenderer renderer, string folder, string name)
    {
        renderer.CapturePath = Path.Combine(folder, name + ".png");
        renderer.InOrderCapturePath = Path.Combine(folder, name + "-in-order.png");
    }

    private static void Report(string name, List<(LobbyPhase Phase, double Update, double Draw, double Present, double Batches)> frames)
    {
        if (frames.Count == 0)
        {
            Console.WriteLine($"{name}: no frames");
            return;
        }

        var update = frames.Select(f => f.Update).ToArray();
        var draw = frames.Select(f => f.Draw).ToArray();
        var submit = frames.Select(f => f.Draw - f.Present).ToArray();
        var present = frames.Select(f => f.Present).ToArray();
        var main = frames.Select(f => f.Update + f.Draw - f.Present).ToArray();
        // the game's own work: what the graphics library spends drawing batches at a shader or scissor change is its
        // work as much as present is, only done earlier
        var game = frames.Select(f => f.Update + f.Draw - f.Present - f.Batches).ToArray();
        var graphics = frames.Select(f => f.Present + f.Batches).ToArray();
        var work = frames.Select(f => f.Update + f.Draw).ToArray();
        var over = work.Count(w => w > 2 * FrameBudgetMs);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {frames.Count} frames"));
        Console.WriteLine("  " + Line("update          ", update));
        Console.WriteLine("  " + Line("draw submission ", submit));
        Console.WriteLine("  " + Line("main thread     ", main) + string.Create(CultureInfo.InvariantCulture, $"; over two budgets: {main.Count(w => w > 2 * FrameBudgetMs)}"));
        Console.WriteLine("  " + Line("game's own work ", game) + string.Create(CultureInfo.InvariantCulture, $"; over two budgets: {game.Count(w => w > 2 * FrameBudgetMs)}"));
        Console.WriteLine("  " + Line("present (GL)    ", present));
        Console.WriteLine("  " + Line("GL in all       ", graphics));
        Console.WriteLine("  " + Line("whole frame     ", work) + string.Create(CultureInfo.InvariantCulture, $"; over two budgets ({2 * FrameBudgetMs:0.0} ms): {over}"));
    }

    private static string Line(string what, double[] ms)
    {
        var sorted = ms.Order().ToArray();
        var p99 = sorted[Math.Min(sorted.Length - 1, (int)(0.99 * sorted.Length))];
        return string.Create(CultureInfo.InvariantCulture, $"{what} mean {ms.Average():0.000} ms, p50 {sorted[sorted.Length / 2]:0.000}, p99 {p99:0.000}, max {sorted[^1]:0.00} ms");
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

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

public enum LobbyPhase
{
    Starting,
    Idle,
    Spinning,
    BetweenSpins,
    Done,
}

/// <summary>Waits for the lobby, holds still, then keeps the wheel spinning; presses the lobby's own buttons.</summary>
internal sealed class LobbyDriver(double idleSeconds, double spinSeconds) : Component
{
    private const double SettleSeconds = 4;
    private double _phaseStart = -1;
    private double _readySince = -1;
    private double _nextPress;
    private const double PressGapSeconds = 0.8;

    public LobbyPhase Phase { get; private set; } = LobbyPhase.Starting;
    public int Spins { get; private set; }
    public string? Failure { get; private set; }

    protected override void Update()
    {
        var now = Time.UnscaledTime;
        var spinButton = Host.Find("SpinButton")?.GetComponent<Button>();
        var wheel = Host.FindAll<Corvana.Game.Wheels.Wheel>().FirstOrDefault();
        switch (Phase)
        {
            case LobbyPhase.Starting:
                if (now > 90)
                {
                    Failure = "the lobby did not come up within 90 s";
                    Host.RequestQuit();
                    return;
                }

                if (spinButton is null || !Pressable(spinButton))
                    return;
                if (_readySince < 0)
                    _readySince = now;
                if (now - _readySince >= SettleSeconds)
                    Enter(LobbyPhase.Idle, now);
                return;
            case LobbyPhase.Idle:
                if (now - _phaseStart >= idleSeconds)
                    Enter(LobbyPhase.BetweenSpins, now);
                return;
            case LobbyPhase.Done:
                return;
        }

        if (now - _phaseStart >= spinSeconds)
        {
            Enter(LobbyPhase.Done, now);
            Host.RequestQuit();
            return;
        }

        if (wheel is { IsSpinning: true })
        {
            Phase = LobbyPhase.Spinning;
            return;
        }

        Phase = LobbyPhase.BetweenSpins;
        // a press starts a slide; the next waits until it has played, as a player's would
        if (now < _nextPress)
            return;
        _nextPress = now + PressGapSeconds;
        if (Host.Find("SpinAgainButton")?.GetComponent<Button>() is { } again && Pressable(again))
        {
            // what the spin-again button does after its interstitial: back to the wheel (no ad in the measurement)
            Spinner.Current?.SpinAgain();
            return;
        }

        if (spinButton is not null && Pressable(spinButton))
        {
            // the daily spins run out in a minute of spinning; a watched ad's reward tops them up
            if (Spinner.TotalSpinsLeft <= 0)
                Spinner.Current?.GainMoreSpins();
            if (spinButton.Click())
                Spins++;
        }
    }

    private void Enter(LobbyPhase phase, double now)
    {
        Phase = phase;
        _phaseStart = now;
        Collections.Add(GcCounts());
        ProcessorTimes.Add(System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds);
    }

    /// <summary>The process's processor time (ms, every thread) at the same three points as <see cref="Collections"/>.</summary>
    public List<double> ProcessorTimes { get; } = [];

    /// <summary>Garbage collections (gen 0, 1, 2) counted at the start of the idle phase, the spinning minute and the end.</summary>
    public List<(int Gen0, int Gen1, int Gen2)> Collections { get; } = [];

    private static (int, int, int) GcCounts() => (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));

    private bool Pressable(Button button)
    {
        if (!button.IsInteractable())
            return false;
        var centre = Vector2.Transform(button.Rect.LocalRect.Center, button.Rect.WorldMatrix);
        return UiInput.Raycast(Host, centre) is { } hit && ReferenceEquals(hit.Handler, button);
    }
}
