/*
 * Tunes the C allocator, then lets bad arguments, help, links and notify mode each end the run
 * with an exit code before the app starts.
 */
using Corvana.Desktop.Cli;
using Corvana.Desktop.Headless;
using Corvana.Desktop.Memory;
using Corvana.Desktop.Window;

// before the backend, the window and their threads take memory
NativeHeap.Configure();

if (!OptionsParser.TryParse(args, out var options, out var error))
{
    Console.Error.WriteLine($"Corvana: {error}");
    Console.Error.WriteLine();
    Console.Error.WriteLine(OptionsParser.Usage);
    return 2;
}

if (options.ShowHelp)
{
    Console.WriteLine(OptionsParser.Usage);
    return 0;
}

if (Corvana.Desktop.Links.DesktopLinks.Start(options, Console.Out, out var instance) is { } linksExit)
    return linksExit;
using var singleInstance = instance;

if (options.NotifyId is { } notifyId)
    return NotifyMode.Run(notifyId, options.DataDirectory, Console.Out);

// Both start after the early exits, so those runs never create them; they are disposed in reverse
// order when the runner returns, ahead of the instance.
using var heapTrimmer = HeapTrimmer.StartForProcess();
using var heapCompactor = ManagedHeapCompactor.StartForProcess();
return options.Headless ? HeadlessRunner.Run(options, Console.Out) : WindowRunner.Run(options, Console.Out);
