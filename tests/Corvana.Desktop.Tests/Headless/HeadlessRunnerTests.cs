/*
 * Runs HeadlessRunner inside the test process with a fresh data folder and reads its result from
 * the exit code and from the text it writes. The tests cover a stop after a number of frames, a
 * stop at a named milestone, a full start with the embedded backend, and a start whose server does
 * not answer.
 */
using Corvana.Desktop.Cli;
using Corvana.Desktop.Headless;

namespace Corvana.Desktop.Tests.Headless;

public sealed class HeadlessRunnerTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("corvana-headless-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void RunsTheAppWithoutADisplayAndReportsMilestones()
    {
        var output = new StringWriter();
        var code = HeadlessRunner.Run(new DesktopOptions { Headless = true, Frames = 5, DataDirectory = _data }, output);
        Assert.Equal(0, code);
        // The pattern allows for padding before the milliseconds and leaves the time itself open.
        Assert.Matches(@"\[\s*\d+ ms\] backend-listening", output.ToString());
        Assert.Matches($@"\[\s*\d+ ms\] {Milestones.FirstFrame}", output.ToString());
        Assert.Contains("stopped after 5 frames", output.ToString());
    }

    [Fact]
    public void StopsAtTheMilestoneItWaitsFor()
    {
        var output = new StringWriter();
        Assert.Equal(0, HeadlessRunner.Run(new DesktopOptions { Headless = true, ExitWhen = Milestones.FirstFrame, DataDirectory = _data }, output));
        Assert.Contains($"reached {Milestones.FirstFrame}", output.ToString());
    }

    [Fact]
    public void ReachesLoadingCompleteWithTheEmbeddedBackendAndPrintsEachMilestoneOnce()
    {
        var output = new StringWriter();
        var code = HeadlessRunner.Run(new DesktopOptions { Headless = true, ExitWhen = "loading-complete", DataDirectory = _data }, output);
        var text = output.ToString();
        Assert.True(code == 0, text);
        // Takes the first word after the time stamp, so "[  12 ms] country" gives "country"; lines
        // without a stamp drop out.
        var names = text.Split('\n').Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^\[\s*\d+ ms\] (\S+)")).Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(names.Distinct().Count(), names.Count);
        // The backend must listen before the country is known, and that must come before the first
        // group is set up.
        Assert.True(names.IndexOf(DesktopApp.BackendListening) < names.IndexOf("country"), text);
        Assert.True(names.IndexOf("country") < names.IndexOf("group-1-OnSetup"), text);
        // The awaited milestone must be the last one printed, as the run ends there.
        Assert.Equal("loading-complete", names[^1]);
        Assert.True(File.Exists(Path.Combine(_data, "corvana.settings.json")));
        Assert.True(File.Exists(Path.Combine(_data, DesktopApp.ServerFolderName, "corvana.db")));
    }

    [Fact]
    public void WaitingForLoadingCompleteFailsWithTheErrorWhenTheBackendIsDown()
    {
        var output = new StringWriter();
        // Counts on nothing listening on this loopback port, so that the connection fails.
        var options = new DesktopOptions { Headless = true, ExitWhen = "loading-complete", DataDirectory = _data, Server = new Uri("http://127.0.0.1:9/") };
        Assert.Equal(1, HeadlessRunner.Run(options, output));
        Assert.Contains("start-up stopped: ", output.ToString());
        // With a server given, the embedded backend must not leave a database. Separators are
        // turned into slashes so that the check also works on Windows.
        Assert.DoesNotContain(DesktopApp.ServerFolderName + "/corvana.db", string.Join("\n", Directory.GetFiles(_data, "*", SearchOption.AllDirectories)).Replace('\\', '/'));
    }
}
