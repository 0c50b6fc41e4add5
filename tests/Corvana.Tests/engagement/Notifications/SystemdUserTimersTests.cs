/*
 * Checks the systemd-run and systemctl argument lists built for one scheduled notice. The timers
 * object gets a runner that starts no process, and the test inspects the commands it returns.
 */
using System.Diagnostics;
using Corvana.Platform.Notifications;

namespace Corvana.Tests.Engagement.Notifications;

public sealed class SystemdUserTimersTests
{
    private sealed class NoRunner : ICommandRunner
    {
        public (int ExitCode, string Output) Run(ProcessStartInfo command) => (0, "");
    }

    [Fact]
    public void The_timer_command_is_separate_arguments_with_the_fire_time_in_utc_and_no_shell()
    {
        // Spaces, a semicolon, backticks and a dollar sign would be split or expanded by a shell;
        // here the path must stay one argument.
        var data = "/home/p/My Games; rm -rf ~/$HOME `x`";
        var timers = new SystemdUserTimers(new NoRunner(), "/usr/share/dotnet/dotnet", ["/opt/corvana/Corvana.Desktop.dll"], data);
        // 09:00:05 at an offset of +5 hours is 04:00:05 UTC, the time the calendar argument must
        // carry.
        var notice = new ScheduledNotice { Id = 42, FireAtUnixMs = new DateTimeOffset(2027, 3, 1, 9, 0, 5, TimeSpan.FromHours(5)).ToUnixTimeMilliseconds() };

        var psi = timers.CreateCommand(notice, "unix:path=/run/user/1000/bus");

        Assert.Equal("systemd-run", psi.FileName);
        Assert.Equal("", psi.Arguments);
        Assert.False(psi.UseShellExecute);
        var unit = timers.UnitName(notice);
        Assert.Matches("^corvana-[0-9a-f]{8}-n42-[0-9]+$", unit);
        // The "--" ends systemd-run's own options, so --notify and --data reach the program. The
        // dollar sign is doubled because systemd expands variables in a command line and reads $$
        // as a plain one.
        Assert.Equal(
        [
            "--user", "--unit=" + unit, "--on-calendar=2027-03-01 04:00:05 UTC", "--timer-property=RemainAfterElapse=no", "--collect", "--quiet",
            "--setenv=DBUS_SESSION_BUS_ADDRESS=unix:path=/run/user/1000/bus", "--",
            "/usr/share/dotnet/dotnet", "/opt/corvana/Corvana.Desktop.dll", "--notify", "42", "--data", "/home/p/My Games; rm -rf ~/$$HOME `x`",
        ], psi.ArgumentList);
        Assert.Equal(["--user", "stop", unit + ".timer"], timers.StopCommand(notice).ArgumentList);
    }
}
