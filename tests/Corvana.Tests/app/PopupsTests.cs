/*
 * Clicks the try again button of the real connection lost popup on a headless host and checks that
 * the connecting overlay comes on.
 */
using Corvana.App;
using Corvana.Engine.Headless;
using Corvana.Engine.UI;
using Halvo.AWS;

namespace Corvana.Tests.App;

[Collection(GlobalState.Name)]
public sealed class PopupsTests
{
    [Fact]
    public void The_connection_lost_popup_shows_connecting_while_it_tries_again()
    {
        GlobalState.Reset();
        var stepper = new FrameStepper();
        var popup = Popups.ConnectionLost();
        stepper.Host.AddRoot(popup);
        stepper.Step(1);
        var connecting = popup.FindDescendant("Connecting")!;
        Assert.False(connecting.ActiveSelf);

        popup.FindDescendant("TryAgainButton")!.GetComponent<Button>()!.Click();
        // No frame is stepped after the click, so the overlay and Retrying must change within the
        // click itself.
        Assert.True(connecting.ActiveSelf);
        Assert.True(popup.GetComponent<ConnectionLostPopup>()!.Retrying);
    }
}
