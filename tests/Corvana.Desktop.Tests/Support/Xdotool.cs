/*
 * Finds xdotool on the PATH and runs it as a child process against a given X display. The lookup
 * happens once and leaves Path null when no folder holds the program, in which case Run throws.
 * Run also throws on a timeout or a non-zero exit code, so a returned string means the command
 * succeeded.
 */
using System.Diagnostics;

namespace Corvana.Desktop.Tests.Support;

/// <summary>Real mouse input on an X display through xdotool, for the window tests.</summary>
internal static class Xdotool
{
    /// <summary>
    /// This property hides System.IO.Path within the class, hence the full names below.
    /// </summary>
    public static string? Path { get; } =
        (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => System.IO.Path.Combine(dir, "xdotool"))
        .FirstOrDefault(File.Exists);

    /// <summary>Runs xdotool with <paramref name="args"/> on <paramref name="display"/>; its standard output.</summary>
    public static string Run(string display, params string[] args)
    {
        var info = new ProcessStartInfo(Path ?? throw new InvalidOperationException("xdotool is not installed."))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.Environment["DISPLAY"] = display;
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Both streams are read while the process runs; a full pipe would block it until the
        // timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish.");
        }

        if (process.ExitCode != 0)
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {error.Result}");
        return output.Result.Trim();
    }
}
