using Corvana.Desktop.Rendering;

namespace Corvana.Desktop.Tests.Rendering;

public class IdleTexturesTests
{
    // frames run, the one after which the popup's picture was last drawn, and whether its texture has gone by then
    [Theory]
    [InlineData(10, 10, false)] // drawn every frame: never idle
    [InlineData(11, 0, false)] // idle for exactly the allowed 10 frames
    [InlineData(14, 0, false)] // idle longer, but the next look is only after frame 15
    [InlineData(15, 0, true)]
    [InlineData(29, 15, false)]
    [InlineData(30, 15, true)]
    public void APictureGoesOnlyAfterItsIdleFramesHavePassed(int frames, int lastDrawnFrame, bool gone)
    {
        var idle = new IdleTextures<string>(idleFrames: 10, checkEvery: 5);
        var released = new List<string>();
        for (var frame = 0; frame < frames; frame++)
        {
            if (frame <= lastDrawnFrame)
                idle.Drawn("popup");
            idle.Drawn("lobby");
            idle.EndFrame(released);
        }

        Assert.Equal(gone, released.Contains("popup"));
        Assert.DoesNotContain("lobby", released);
        Assert.Equal(gone ? 1 : 2, idle.Count);
    }

    [Fact]
    public void AReleasedPictureIsReportedOnceAndWatchedAgainWhenItIsDrawnAgain()
    {
        var idle = new IdleTextures<string>(idleFrames: 3, checkEvery: 1);
        var released = new List<string>();
        idle.Drawn("prize");
        for (var i = 0; i < 4; i++)
            idle.EndFrame(released);
        Assert.Equal(["prize"], released);

        released.Clear();
        for (var i = 0; i < 10; i++)
            idle.EndFrame(released);
        Assert.Empty(released);

        // shown anew: its texture was loaded again and is watched like any other
        idle.Drawn("prize");
        for (var i = 0; i < 4; i++)
            idle.EndFrame(released);
        Assert.Equal(["prize"], released);
    }

    [Fact]
    public void AForgottenPictureIsNeverReported()
    {
        var idle = new IdleTextures<string>(idleFrames: 1, checkEvery: 1);
        var released = new List<string>();
        idle.Drawn("quiz");
        idle.Forget("quiz");
        for (var i = 0; i < 5; i++)
            idle.EndFrame(released);
        Assert.Empty(released);
        Assert.Throws<ArgumentOutOfRangeException>(() => new IdleTextures<string>(0));
    }
}
