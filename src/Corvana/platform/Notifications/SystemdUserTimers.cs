using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Corvana.Platform.Notifications;

/// <summary>
/// Notifications due after the game has closed: one transient timer of the user's systemd per notification,
/// which runs the game in its notify mode at the fire time. Every command is built with separate arguments,
/// never through a shell, and names only the fixed executable, the data folder and a number.
/// </summary>
public sealed class SystemdUserTimers
{
    public const string NotifyOption = "--notify";
    public const string DataOption = "--data";

    /// <summary>"0" in this variable keeps the game from leaving timers behind (test and bot runs); on by default.</summary>
    public const string SwitchVariable = "CORVANA_AFTER_EXIT_TIMERS";

    private readonly ICommandRunner _runner;
    private readonly string _executable;
    private readonly IReadOnlyList<string> _executableArgs;
    private readonly string _dataFolder;
    private readonly string _unitPrefix;
    private bool? _available;

    /// <param name="executable">The game's program; <paramref name="executableArgs"/> come first (the entry assembly when it runs under the dotnet host).</param>
    public SystemdUserTimers(ICommandRunner runner, string executable, IReadOnlyList<string> executableArgs, string dataFolder)
    {
        _runner = runner;
        _executable = executable;
        _executableArgs = executableArgs;
        _dataFolder = Path.GetFullPath(dataFolder);
        _unitPrefix = "corvana-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(_dataFolder)))[..8];
    }

    /// <summary>For this process: its own program (and entry assembly under the dotnet host).</summary>
    public static SystemdUserTimers ForThisProcess(ICommandRunner runner, string dataFolder)
    {
        var exe = Environment.ProcessPath ?? "corvana";
        var args = new List<string>();
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            && System.Reflection.Assembly.GetEntryAssembly()?.Location is { Length: > 0 } entry)
            args.Add(entry);
        return new SystemdUserTimers(runner, exe, args, dataFolder);
    }

    public static bool TurnedOffByEnvironment => Environment.GetEnvironmentVariable(SwitchVariable) is "0";

    /// <summary>Whether a user systemd answers here (asked once).</summary>
    public bool Available
    {
        get
        {
            _available ??= OperatingSystem.IsLinux() && _runner.Run(ProbeCommand()).ExitCode == 0;
            return _available.Value;
        }
    }

    public string UnitName(ScheduledNotice notice) =>
        _unitPrefix + "-n" + notice.Id.ToString(CultureInfo.InvariantCulture) + "-" + (notice.FireAtUnixMs / 1000).ToString(CultureInfo.InvariantCulture);

    public static ProcessStartInfo ProbeCommand()
    {
        var psi = new ProcessStartInfo("systemctl");
        psi.ArgumentList.Add("--user");
        psi.ArgumentList.Add("show-environment");
        return psi;
    }

    /// <summary>
    /// systemd-run --user --unit=NAME --on-calendar="YYYY-MM-DD HH:MM:SS UTC" ... -- PROGRAM [ARGS] --notify ID --data DIR.
    /// The fire time is written in UTC, so the timer fires at the same instant whatever the zone of the machine.
    /// </summary>
    public ProcessStartInfo CreateCommand(ScheduledNotice notice, string? busAddress)
    {
        var psi = new ProcessStartInfo("systemd-run");
        var a = psi.ArgumentList;
        a.Add("--user");
        a.Add("--unit=" + UnitName(notice));
        a.Add("--on-calendar=" + notice.FireAt.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC");
        a.Add("--timer-property=RemainAfterElapse=no");
        a.Add("--collect");
        a.Add("--quiet");
        if (!string.IsNullOrEmpty(busAddress))
        {
            // services do not get the desktop's environment
            a.Add("--setenv=DBUS_SESSION_BUS_ADDRESS=" + ManagerText(busAddress));
        }
        a.Add("--");
        a.Add(ManagerText(_executable));
        foreach (var arg in _executableArgs)
            a.Add(ManagerText(arg));
        a.Add(NotifyOption);
        a.Add(notice.Id.ToString(CultureInfo.InvariantCulture));
        a.Add(DataOption);
        a.Add(ManagerText(_dataFolder));
        return psi;
    }

    public ProcessStartInfo StopCommand(ScheduledNotice notice)
    {
        var psi = new ProcessStartInfo("systemctl");
        psi.ArgumentList.Add("--user");
        psi.ArgumentList.Add("stop");
        psi.ArgumentList.Add(UnitName(notice) + ".timer");
        return psi;
    }

    public bool Create(ScheduledNotice notice, string? busAddress)
    {
        if (!Available)
            return false;
        var (code, output) = _runner.Run(CreateCommand(notice, busAddress));
        if (code != 0)
            Halvo.Debug.Log("Could not set a timer for notification " + notice.Id + ": " + output.Trim(), Halvo.LogLevel.Warning);
        return code == 0;
    }

    public void Stop(ScheduledNotice notice)
    {
        if (Available)
            _runner.Run(StopCommand(notice));
    }

    // the service manager expands $NAME in command lines; a literal dollar is written twice
    private static string ManagerText(string text) => text.Replace("$", "$$", StringComparison.Ordinal);
}
