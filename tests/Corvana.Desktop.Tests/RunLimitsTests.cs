/*
 * Checks when RunLimits ends a run. RunLimits.For turns the options into limits, and Check takes
 * the frame count, the seconds and the milestones, answering null to go on or an exit code with a
 * reason. Code 0 is a run that ended as wanted, 1 a failure.
 */
using Corvana.Desktop.Cli;

namespace Corvana.Desktop.Tests;

public class RunLimitsTests
{
    [Fact]
    public void AScreenshotRunStopsAtItsFrameCount()
    {
        // No frame count is set, so the screenshot itself brings the limit of 60; 100 seconds at
        // frame 59 do not end the run.
        var limits = RunLimits.For(new DesktopOptions { ScreenshotPath = "a.png" });
        var milestones = new Milestones();
        Assert.Null(limits.Check(59, 100, milestones));
        Assert.Equal(0, limits.Check(60, 1, milestones)?.Code);
    }

    [Fact]
    public void AWindowWithNoLimitRunsUntilClosed() =>
        Assert.Null(RunLimits.For(new DesktopOptions()).Check(1_000_000, 1e6, new Milestones()));

    [Fact]
    public void AHeadlessRunWithNoLimitStopsAfterAFewSeconds()
    {
        var limits = RunLimits.For(new DesktopOptions { Headless = true });
        Assert.Null(limits.Check(10, 1, new Milestones()));
        // The time limit is inclusive, and running out of time is a success here because no
        // milestone was awaited.
        Assert.Equal(0, limits.Check(200, RunLimits.DefaultHeadlessSeconds, new Milestones())?.Code);
    }

    [Fact]
    public void WaitingForAMilestoneSucceedsWhenItIsReachedAndFailsWhenTimeRunsOut()
    {
        var limits = RunLimits.For(new DesktopOptions { Headless = true, ExitWhen = "lobby" });
        var milestones = new Milestones();
        Assert.Null(limits.Check(10_000, 60, milestones));
        Assert.Equal(1, limits.Check(10_000, RunLimits.MilestoneTimeoutSeconds, milestones)?.Code);
        milestones.Reach("lobby");
        // The reached milestone ends the run at once, even at frame 1 and second 0.
        Assert.Equal(0, limits.Check(1, 0, milestones)?.Code);
    }

    [Fact]
    public void FramesRunningOutBeforeTheMilestoneIsAFailure()
    {
        var limits = RunLimits.For(new DesktopOptions { Headless = true, ExitWhen = "lobby", Frames = 5 });
        // The frame limit still applies while waiting, so the run fails here well before the
        // milestone timeout.
        Assert.Equal(1, limits.Check(5, 0.1, new Milestones())?.Code);
    }

    [Fact]
    public void AStoppedStartUpEndsARunWaitingForAMilestoneWithItsReason()
    {
        var limits = RunLimits.For(new DesktopOptions { Headless = true, ExitWhen = "loading-complete" });
        var milestones = new Milestones();
        milestones.Fail("start-up stopped: refused");
        // The first reason is kept; a later failure must not replace it.
        milestones.Fail("a later reason");
        Assert.Equal((1, "start-up stopped: refused"), limits.Check(1, 0, milestones));

        // without a milestone to wait for, a stop leaves the window open for the player's retry
        Assert.Null(RunLimits.For(new DesktopOptions()).Check(1, 0, milestones));
    }
}
