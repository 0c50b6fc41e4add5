namespace Corvana.Bench;

public static class BenchMain
{
    public static int Main(string[] args)
    {
        // whole-process scenarios first; anything else is a BenchmarkDotNet run
        if (args.Length > 0 && args[0] == Wheel.WheelFairness.Command)
            return Wheel.WheelFairness.Run(args[1..]);
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(BenchMain).Assembly).Run(args);
        return 0;
    }
}
