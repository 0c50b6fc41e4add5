/*
 * Connects the offerwall to a finished lobby: the button goes on the wheel screen, the
 * introduction into the overlays, and a controller on the lobby's root receives them together with
 * a LocalOfferWall provider.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Resources;
using Corvana.Monetisation.Offerwall;

namespace Corvana.App.Layouts.Offerwall;

/// <summary>Puts the offerwall's button on the lobby's wheel screen under the jackpot button, and its controller on the lobby.</summary>
public static class OfferwallSetup
{
    public static readonly Vector2 ButtonPosition = new(30, 130);

    public static OfferwallController Install(LobbyView lobby, Node overlays, Pictures pictures)
    {
        ArgumentNullException.ThrowIfNull(lobby);
        var (cta, button) = OfferwallLayout.BuildCallToAction(lobby.WheelScreen, pictures, ButtonPosition);
        var (intro, go, close) = OfferwallLayout.BuildIntroduction(overlays, pictures);
        // The task screen is built when the provider calls this function, unlike the introduction,
        // which is built at once. A further call would add another screen to the overlays.
        var provider = new LocalOfferWall { ScreenTemplate = () => OfferwallLayout.BuildScreen(overlays, pictures) };
        // The lobby button serves as both CallToAction and Anchor, so the two refer to one node.
        return lobby.Root.AddComponent(new OfferwallController
        {
            CallToAction = cta,
            CallToActionButton = button,
            Introduction = intro,
            IntroductionCallToAction = go,
            IntroductionClose = close,
            Anchor = cta,
            Provider = provider,
        });
    }
}
