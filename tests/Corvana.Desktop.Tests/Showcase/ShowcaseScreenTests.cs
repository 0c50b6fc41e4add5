/*
 * Drives the showcase screen without a window: builds it in a stepped host, clicks its button,
 * draws it to a null renderer and presses Escape. Each input is followed by a Step before its
 * effect is read.
 */
using System.Numerics;
using Corvana.Desktop.Showcase;
using Corvana.Desktop.Headless;
using Corvana.Engine.Headless;
using Corvana.Engine.Input;

namespace Corvana.Desktop.Tests.Showcase;

public class ShowcaseScreenTests
{
    [Fact]
    public void TheButtonAnswersAClickAndEscapeAsksToQuit()
    {
        var stepper = new FrameStepper();
        var host = stepper.Host;
        host.ViewportSize = new Vector2(540, 960);
        ShowcaseScreen.Build(host);
        stepper.Step();

        // the button's centre, from canvas to window pixels
        var button = host.Find("PlayButton")!;
        var centre = Vector2.Transform(Vector2.Transform(button.Rect.LocalRect.Center, button.Rect.WorldMatrix), host.CanvasToWindow);
        // Press and release get a step each, so they fall in separate frames.
        host.Input.PointerDown(centre);
        stepper.Step();
        host.Input.PointerUp(centre);
        stepper.Step();
        Assert.Equal("Pressed once", host.Find("Label")!.GetComponent<Corvana.Engine.UI.Label>()!.Text);

        var renderer = new NullRenderer();
        host.Draw(renderer);
        Assert.True(renderer.Calls > 10, $"only {renderer.Calls} draw calls");

        // Checked before the key press, so that the later request can be credited to Escape and
        // not to the click.
        Assert.False(host.QuitRequested);
        host.Input.KeyDown(Key.Escape);
        stepper.Step();
        Assert.True(host.QuitRequested);
    }
}
