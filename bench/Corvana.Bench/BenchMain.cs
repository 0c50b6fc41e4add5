namespace Corvana.Bench;

public static class BenchMain
{
    /// <summary>"startup" runs the whole-process start-up scenario; anything else goes to the micro benchmarks.</summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "startup")
            return Startup.StartupBench.Run(args[1..]);
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(BenchMain).Assembly).Run(args);
        return 0;
    }
}
