/*
 * Chooses what the bench process does from its first argument. A known scenario name runs that
 * scenario here, and anything else, no argument included, falls through to BenchmarkDotNet's
 * switcher with the whole argument list. Scenarios that take settings get the arguments after
 * their own name, and those that return an int set the process exit code with it.
 */
namespace Corvana.Bench;

public static class BenchMain
{
    /// <summary>Whole-process scenarios ("server-load", "server-echo", "startup", "wheel-fairness", "desktop-frames", "frame-time", "frame-layers", "frame-floor", "memory-autoplay") run instead of the micro benchmarks.</summary>
    public static int Main(string[] args)
    {
        // With no arguments this is null, which matches no case. Inside a case there is at least
        // one argument, so args[1..] is at worst empty.
        switch (args.FirstOrDefault())
        {
            case "server-load":
                Server.ServerLoad.RunAsync(args[1..]).GetAwaiter().GetResult();
                return 0;
            case "server-start":
                Server.ServerStart.RunAsync().GetAwaiter().GetResult();
                return 0;
            case "server-start-once":
                // Reads args[1] directly, so the name must be followed by a second argument.
                Server.ServerStart.RunOnceAsync(args[1]).GetAwaiter().GetResult();
                return 0;
            case Server.WalletLoad.Command:
                return Server.WalletLoad.RunAsync(args[1..]).GetAwaiter().GetResult();
            case "server-echo":
                Server.EchoServer.Run(args[1..]);
                return 0;
            case "startup":
                return Startup.StartupBench.Run(args[1..]);
            case Wheel.WheelFairness.Command:
                return Wheel.WheelFairness.Run(args[1..]);
            case Memory.AutoplayMemory.Command:
                return Memory.AutoplayMemory.Run(args[1..]);
            case Frame.LobbyFrameTime.Command:
                return Frame.LobbyFrameTime.Run(args[1..]);
            case Frame.LobbyLayerCost.Command:
                return Frame.LobbyLayerCost.Run(args[1..]);
            case Frame.BareFrameFloor.Command:
                return Frame.BareFrameFloor.Run(args[1..]);
            case Desktop.FrameTimeScenario.Name:
                return Desktop.FrameTimeScenario.Run(args[1..]);
        }

        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(BenchMain).Assembly).Run(args);
        return 0;
    }
}
