namespace Corvana.Bench;

public static class BenchMain
{
    public static void Main(string[] args)
    {
        // whole-process scenarios are plain runs, not micro benchmarks
        if (args.Length > 0 && args[0] == Desktop.FrameTimeScenario.Name)
        {
            Environment.ExitCode = Desktop.FrameTimeScenario.Run(args[1..]);
            return;
        }

        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(BenchMain).Assembly).Run(args);
    }
}
