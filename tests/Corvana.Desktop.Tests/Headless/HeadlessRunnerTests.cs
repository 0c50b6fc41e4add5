using Corvana.Desktop.Cli;
using Corvana.Desktop.Headless;

namespace Corvana.Desktop.Tests.Headless;

public class HeadlessRunnerTests
{
    [Fact]
    public void RunsTheAppWithoutADisplayAndReportsMilestones()
    {
        var output = new StringWriter();
        var code = HeadlessRunner.Run(new DesktopOptions { Headless = true, Frames = 5 }, output);
        Assert.Equal(0, code);
        Assert.Contains($"milestone {Milestones.FirstFrame} at", output.ToString());
        Assert.Contains("stopped after 5 frames", output.ToString());
    }

    [Fact]
    public void StopsAtTheMilestoneItWaitsFor()
    {
        var output = new StringWriter();
        Assert.Equal(0, HeadlessRunner.Run(new DesktopOptions { Headless = true, ExitWhen = Milestones.FirstFrame }, output));
        Assert.Contains($"reached {Milestones.FirstFrame}", output.ToString());
    }
}
