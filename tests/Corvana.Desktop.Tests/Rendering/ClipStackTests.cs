/*
 * Checks how nested clips turn into scissor changes. Push cuts a rectangle to the clip in force,
 * Pop returns to the one before, and both report a change only when the effective area differs.
 * Reset gives the window's area and must come first, as a clip is compared with it; a change with
 * a null rectangle switches the scissor off.
 */
using Corvana.Desktop.Rendering;

namespace Corvana.Desktop.Tests.Rendering;

public class ClipStackTests
{
    private static readonly PixelRect Window = new(0, 0, 540, 960);

    [Fact]
    public void AClipCoveringTheWindowChangesNothingSoTheBatchIsNotFlushed()
    {
        var clips = new ClipStack();
        clips.Reset(Window);
        Assert.Equal(ScissorChange.None, clips.Push(new PixelRect(-3, -3, 600, 1000)));
        Assert.Equal(ScissorChange.None, clips.Pop());
        Assert.Equal(ScissorChange.None, clips.Reset(Window));
    }

    [Fact]
    public void NestedClipsNarrowAndPopsRestoreTheOuterOne()
    {
        var clips = new ClipStack();
        clips.Reset(Window);
        var outer = new PixelRect(10, 10, 200, 200);
        Assert.Equal(new ScissorChange(true, outer), clips.Push(outer));
        // the inner clip sticks out of the outer one and is cut to it
        Assert.Equal(new ScissorChange(true, new PixelRect(100, 100, 110, 110)), clips.Push(new PixelRect(100, 100, 400, 400)));
        // a clip equal to the one in force is no change
        Assert.Equal(ScissorChange.None, clips.Push(new PixelRect(0, 0, 540, 960)));
        Assert.Equal(ScissorChange.None, clips.Pop());
        Assert.Equal(new ScissorChange(true, outer), clips.Pop());
        Assert.Equal(new ScissorChange(true, null), clips.Pop());
        // A pop with nothing pushed is ignored, and the depth stays at 0 instead of going
        // negative.
        Assert.Equal(ScissorChange.None, clips.Pop());
        Assert.Equal(0, clips.Depth);
    }

    [Fact]
    public void EndingAFrameWithClipsStillPushedTurnsTheScissorOff()
    {
        var clips = new ClipStack();
        clips.Reset(Window);
        clips.Push(new PixelRect(0, 0, 50, 50));
        // Reset reports the change as well as emptying the stack, because the scissor left on by
        // the open clip would otherwise cut the next frame.
        Assert.Equal(new ScissorChange(true, null), clips.Reset(Window));
        Assert.Equal(0, clips.Depth);
        // off-screen clips hide everything rather than nothing
        Assert.Equal(new ScissorChange(true, new PixelRect(600, 0, 0, 0)), clips.Push(new PixelRect(600, 0, 10, 10)));
    }
}
