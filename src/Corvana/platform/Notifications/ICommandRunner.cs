/*
 * Starts a program with both output streams captured and folds failures to start and timeouts into
 * exit code -1 with a message, so callers need only compare the code with 0.
 */
using System.Diagnostics;

namespace Corvana.Platform.Notifications;

/// <summary>Runs a program with its arguments as separate entries (no shell) and tells its exit code and output.</summary>
public interface ICommandRunner
{
    (int ExitCode, string Output) Run(ProcessStartInfo command);
}

public sealed class ProcessCommandRunner : ICommandRunner
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    public (int ExitCode, string Output) Run(ProcessStartInfo command)
    {
        ArgumentNullException.ThrowIfNull(command);
        command.UseShellExecute = false;
        command.RedirectStandardOutput = true;
        command.RedirectStandardError = true;
        try
        {
            using var process = Process.Start(command);
            if (process is null)
                return (-1, "could not start " + command.FileName);
            // Both streams are drained while the program runs. A child that fills a pipe nobody
            // reads would block on its write and be killed at the limit.
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(Limit))
            {
                process.Kill(entireProcessTree: true);
                return (-1, command.FileName + " did not finish in time");
            }
            process.WaitForExit();
            return (process.ExitCode, output.GetAwaiter().GetResult() + error.GetAwaiter().GetResult());
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // A missing or non-executable program surfaces here as a Win32Exception.
            return (-1, e.Message);
        }
    }
}
