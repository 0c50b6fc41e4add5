/*
 * Queued button changes are handed to the engine's input by Deliver, once per frame. A press and
 * its release fit in one delivery, while a release followed by a new press is spread over two,
 * with Step moving on a frame between them.
 */
using System.Numerics;
using Corvana.Desktop.Window;
using Corvana.Engine.Headless;

namespace Corvana.Desktop.Tests.Window;

public class PointerQueueTests
{
    private readonly FrameStepper _stepper = new();

    [Fact]
    public void AClickBetweenTwoFramesArrivesWholeInOne()
    {
        var queue = new PointerQueue();
        queue.Add(true, new Vector2(10, 20));
        queue.Add(false, new Vector2(11, 21));
        var input = _stepper.Host.Input;
        queue.Deliver(input);
        Assert.True(input.PointerPressed);
        Assert.True(input.PointerReleased);
        Assert.False(input.PointerHeld);
        // The pointer ends where the last delivered event was, not at the press.
        Assert.Equal(new Vector2(11, 21), input.PointerWindow);
        Assert.Equal(0, queue.Pending);
    }

    [Fact]
    public void AReleaseThenANewPressTakeTwoFrames()
    {
        var queue = new PointerQueue();
        var input = _stepper.Host.Input;
        queue.Add(true, Vector2.Zero);
        queue.Deliver(input);
        _stepper.Step();

        queue.Add(false, Vector2.Zero);
        queue.Add(true, new Vector2(5, 5));
        // Only the release goes through here; the press at (5, 5) waits in the queue for the next
        // Deliver.
        queue.Deliver(input);
        Assert.True(input.PointerReleased);
        Assert.False(input.PointerPressed);
        _stepper.Step();

        queue.Deliver(input);
        Assert.True(input.PointerPressed);
        Assert.True(input.PointerHeld);
        Assert.Equal(new Vector2(5, 5), input.PointerWindow);
    }
}
