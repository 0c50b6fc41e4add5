using System.Diagnostics;

namespace Corvana.Desktop.Tests.Support;

/// <summary>Runs the built desktop app as its own process, the way a player or a script starts it.</summary>
internal sealed class DesktopProcess : IDisposable
{
    private readonly Process _process;
    private readonly System.Text.StringBuilder _stdout = new();
    private readonly Task<string> _stderr;

    private DesktopProcess(string workingDirectory, IReadOnlyDictionary<string, string>? environment, string[] args)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "Corvana.Desktop.dll");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(app);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        // a test's game leaves no user timers behind on a machine with a user systemd
        info.Environment[Corvana.Platform.Notifications.SystemdUserTimers.SwitchVariable] = "0";
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
            info.Environment[key] = value;
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (_stdout)
                    _stdout.AppendLine(e.Data);
            }
        };
        _process.Start();
        _process.BeginOutputReadLine();
        _stderr = _process.StandardError.ReadToEndAsync();
    }

    public static DesktopProcess Start(string workingDirectory, IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        new(workingDirectory, environment, args);

    public static (int Code, string Output) Run(string workingDirectory, IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        Run(workingDirectory, environment, DefaultExitTimeout, args);

    /// <summary>Runs the app to its end, for runs that are bounded by their own limit beyond the default wait.</summary>
    public static (int Code, string Output) Run(string workingDirectory, IReadOnlyDictionary<string, string>? environment, TimeSpan timeout, params string[] args)
    {
        using var app = Start(workingDirectory, environment, args);
        return app.WaitForExit(timeout);
    }

    private static readonly TimeSpan DefaultExitTimeout = TimeSpan.FromMinutes(2);

    public bool HasExited => _process.HasExited;

    public int Id => _process.Id;

    /// <summary>Sends a signal by its name (INT, TERM), as a terminal or a service manager would.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-" + name, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])
            { UseShellExecute = false })!;
        kill.WaitForExit();
    }

    public string Output
    {
        get
        {
            lock (_stdout)
                return _stdout.ToString();
        }
    }

    /// <summary>Waits until the app has printed <paramref name="text"/>; false when it exits or the time runs out first.</summary>
    public bool WaitForOutput(string text, TimeSpan timeout)
    {
        var waited = Stopwatch.StartNew();
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            if (_process.HasExited || waited.Elapsed > timeout)
                return Output.Contains(text, StringComparison.Ordinal);
            Thread.Sleep(20);
        }

        return true;
    }

    public (int Code, string Output) WaitForExit() => WaitForExit(DefaultExitTimeout);

    public (int Code, string Output) WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            var tail = Output;
            throw new TimeoutException("The desktop app did not exit. Its last output: " + tail[Math.Max(0, tail.Length - 4000)..]);
        }

        // the parameterless wait also waits for the redirected output to be read to its end
        _process.WaitForExit();
        return (_process.ExitCode, Output + _stderr.Result);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
