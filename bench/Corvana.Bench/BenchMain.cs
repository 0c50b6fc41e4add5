namespace Corvana.Bench;

public static class BenchMain
{
    public static void Main(string[] args)
    {
        // whole-process scenarios run before (and instead of) the micro benchmarks
        switch (args.FirstOrDefault())
        {
            case "server-load":
                Server.ServerLoad.RunAsync(args[1..]).GetAwaiter().GetResult();
                return;
            case "server-start":
                Server.ServerStart.RunAsync().GetAwaiter().GetResult();
                return;
            case "server-start-once":
                Server.ServerStart.RunOnceAsync(args[1]).GetAwaiter().GetResult();
                return;
            case "server-echo":
                Server.EchoServer.Run(args[1..]);
                return;
        }
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(BenchMain).Assembly).Run(args);
    }
}
