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
}
