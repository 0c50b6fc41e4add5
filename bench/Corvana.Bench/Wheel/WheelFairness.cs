/*
 * Simulates spins of the wheel frame by frame and compares where it lands with what the weightings
 * predict. Run picks the tables and spinner settings, and Report does the rest for one table: it
 * builds a wheel, steps it through each spin, counts prizes and rest angles, and hands the counts
 * to ChiSquare. The verdict is the printed p-values; the return value does not depend on them.
 */
using System.Diagnostics;
using System.Globalization;
using Corvana.App.Layouts;
using Corvana.Engine.Core;
using Corvana.Engine.Headless;
using Corvana.Engine.Resources;
using Corvana.Game.Prizes;
using Corvana.Game.Wheels;
using Halvo;

namespace Corvana.Bench.Wheel;

/// <summary>
/// Spins the real prize wheel (layout, physics, pointer) headlessly many times and checks that
/// the prizes land in proportion to their weightings, and how long spins take.
/// Run: <c>dotnet run -c Release --project bench/Corvana.Bench -- wheel-fairness [spins] [seed]</c>.
/// </summary>
public static class WheelFairness
{
    public const string Command = "wheel-fairness";

    public static int Run(string[] args)
    {
        var spins = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10_000;
        var seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20261223;
        Halvo.Debug.Sinks = [];

        var shipped = LoadShippedTable();
        // The fallback keeps the uneven table runnable when no shipped settings are found; when
        // they are, both tables use the shipped spinner.
        var spinner = shipped?.Spinner ?? new WheelSpinSettings(2f, 4f, 1.5f);
        Console.WriteLine($"wheel-fairness: {spins} spins a table, seed {seed}");
        Console.WriteLine($"spinner settings: slow-down after {spinner.MinSecBeforeSlowdown}-{spinner.MaxSecBeforeSlowdown} s, drag {spinner.AngularDrag}");
        if (shipped is { } table)
        {
            Console.WriteLine();
            Console.WriteLine("== the lobby's wheel from the shipped game settings (first six unlocked prizes)");
            Report(table.Prizes, spinner, spins, seed);
        }

        // equal wedges cannot show a bias towards big or small ones; uneven weightings can
        Console.WriteLine();
        Console.WriteLine("== uneven weightings");
        Report(UnevenTable(), spinner, spins, seed + 1);
        return 0;
    }

    private static void Report(Collectable[] prizes, WheelSpinSettings spinner, int spins, int seed)
    {
        // Reseeded for each table, so its draws do not depend on how many the previous table
        // consumed.
        GameRandom.Shared = new Random(seed);
        var stepper = new FrameStepper();
        var root = WheelLayout.Build(new WheelLayoutOptions
        {
            Pictures = new Pictures(Path.Combine(Path.GetTempPath(), "corvana-bench-no-pictures")),
            HighlightWedgeFlashCount = 0,
            PauseOnWinningWedge = 0f,
        });
        stepper.Host.AddRoot(root);
        // Qualified because plain Wheel would resolve to this file's own namespace.
        var wheel = root.RequireComponent<Game.Wheels.Wheel>();
        wheel.SpinSettings = () => spinner;
        wheel.SetWheel(prizes);
        stepper.Step();

        var counts = new long[prizes.Length];
        // Maps a landed prize back to its row. Prizes must be distinct, since a duplicate key
        // throws here.
        var index = prizes.Select((p, i) => (p, i)).ToDictionary(x => x.p, x => x.i);
        var durations = new List<double>(spins);
        // where the wheel comes to rest, in 10° bins: a finer look than the prizes give
        var restBins = new long[36];
        Collectable? landed = null;
        Action<Collectable> onLanded = c => landed = c;
        // The event is static, so the handler must be removed after the loop or it would go on
        // being called during the next table.
        Game.Wheels.Wheel.LandedOnPrize += onLanded;

        var watch = Stopwatch.StartNew();
        long frames = 0;
        for (var s = 0; s < spins; s++)
        {
            // Cleared before the spin, otherwise the previous prize would end the wait below at
            // once and be counted again.
            landed = null;
            // Simulated seconds from the stepper's clock, not real time; the stopwatch above
            // measures the cost of the simulation.
            var start = stepper.Clock.Seconds;
            wheel.SpinWheel();
            while (!wheel.SpinFinished)
            {
                stepper.Step();
                frames++;
            }
            durations.Add(stepper.Clock.Seconds - start);
            // Shifts -360..0 to 0..360 and divides into bins: -95 gives 265 / 10, so bin 26.
            // Exactly 0 would give 36, which the clamp puts in bin 35.
            restBins[Math.Clamp((int)((wheel.CurrentAngle + 360f) / 10f), 0, 35)]++;
            // The landing event may arrive some frames after the wheel has finished. Those frames
            // count towards the total but not towards the spin's duration.
            while (landed is null)
            {
                stepper.Step();
                frames++;
            }
            counts[index[landed]]++;
        }
        watch.Stop();
        Game.Wheels.Wheel.LandedOnPrize -= onLanded;

        var total = prizes.Sum(p => (double)p.weighting);
        // Dividing by the total means weightings need not sum to 1. A weighting of 0.3 out of 1
        // over 10,000 spins expects about 3,000 landings.
        var expected = prizes.Select(p => spins * p.weighting / total).ToArray();
        var x2 = ChiSquare.Statistic(counts, expected);
        // The counts must add up to the number of spins, so the last one is fixed by the others.
        var df = prizes.Length - 1;
        var p = ChiSquare.PValue(x2, df);

        Console.WriteLine();
        Console.WriteLine($"{"prize",-22} {"weighting",10} {"expected",9} {"landed",7} {"share",7}");
        for (var i = 0; i < prizes.Length; i++)
            Console.WriteLine($"{prizes[i].displayName,-22} {prizes[i].weighting,10:0.0000} {expected[i],9:0.0} {counts[i],7} {counts[i] / (double)spins,7:P1}");
        Console.WriteLine();
        Console.WriteLine($"chi-square {x2:0.00} with {df} degrees of freedom, p = {p:0.000}");
        // Tests whether each 10° bin is equally likely, about 278 rests a bin for 10,000 spins,
        // whatever prize lies there.
        var restX2 = ChiSquare.Statistic(restBins, Enumerable.Repeat(spins / 36.0, 36).ToArray());
        Console.WriteLine($"rest angle in 36 bins of 10°: chi-square {restX2:0.00} with 35 degrees of freedom, p = {ChiSquare.PValue(restX2, 35):0.000}");
        // The minimum, maximum and percentiles below are read by position and rely on this order.
        durations.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"spin duration (s): min {durations[0]:0.00}, mean {durations.Average():0.00}, p50 {Percentile(durations, 0.5):0.00}, p95 {Percentile(durations, 0.95):0.00}, max {durations[^1]:0.00}"));
        Console.WriteLine($"simulated {frames} frames in {watch.Elapsed.TotalSeconds:0.0} s ({watch.Elapsed.TotalMicroseconds / frames:0.0} µs a frame)");
    }

    /// <summary>
    /// Nearest rank, without interpolation: for 5 values, q = 0.5 gives ceil(2.5) - 1 = index 2.
    /// The list must be sorted and not empty.
    /// </summary>
    private static double Percentile(List<double> sorted, double q) =>
        sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];

    /// <summary>The lobby's wheel: the first six unlocked prizes of the shipped game settings, when they are found.</summary>
    private static (Collectable[] Prizes, WheelSpinSettings Spinner)? LoadShippedTable()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "src", "Corvana.Server", "Data", "gamesettings.json");
            if (!File.Exists(path))
                continue;
            var file = Json.Deserialize<ServerSettings.Settings>(File.ReadAllText(path))!;
            var wheelPrizes = file.collectables.Where(c => c.startUnlocked).Take(6).ToArray();
            var s = file.spinnerSettings;
            // A single prize would leave the test with zero degrees of freedom. An unusable file
            // does not stop the search, which goes on to the parent folder.
            if (wheelPrizes.Length > 1 && s is not null)
                return (wheelPrizes, new WheelSpinSettings(s.minSecBeforeSlowdown, s.maxSecBeforeSlowdown, s.angularDrag));
        }

        return null;
    }

    private static Collectable[] UnevenTable()
    {
        static Collectable P(string id, float w) => new() { id = id, displayName = id, spriteName = id, weighting = w, ticketsRequired = 10 };
        // The weightings sum to 1 and span a factor of six, from 0.05 to 0.3.
        return [P("headphones", 0.3f), P("gift-card", 0.05f), P("sneakers", 0.2f), P("smartphone", 0.15f), P("bitcoin", 0.1f), P("game-console", 0.2f)];
    }
}
