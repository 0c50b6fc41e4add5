using Corvana.Engine.Core;
using Corvana.Engine.Resources;
using Corvana.Game.Lobby;
using Corvana.Game.Prizes;
using Corvana.Game.State;
using Halvo;

namespace Corvana.App.Layouts;

/// <summary>The prize screens the lobby opens, with the player-state part that drives the draw popups.</summary>
public sealed record PrizeScreens(ServerSettings State, PrizeGalleryUI Gallery, PrizesController Prizes, PrizeDrawUI Draws);

/// <summary>Puts the collection screen, the prize-draw screen and the player state over the lobby, and links them to it.</summary>
public static class PrizeScreensLayout
{
    /// <summary>
    /// Builds the screens under <paramref name="parent"/> (above the lobby's own screens) and, when
    /// <paramref name="links"/> is given, fills the lobby's prize, draw and state links and passes the
    /// collectables-loaded event on to it.
    /// </summary>
    public static PrizeScreens Install(Node parent, LobbyLinks? links = null, Pictures? pictures = null)
    {
        var gallery = CollectionLayout.Build(parent, pictures);
        var draws = PrizeDrawLayout.Build(parent, pictures);
        var prizes = gallery.Node.AddComponent(new PrizesController { _prizeGallery = gallery });
        var state = PlayerStateLayout.Install(parent, pictures: pictures);
        if (links is not null)
        {
            links.OpenPrizePage = prizes.OpenPrizePage;
            links.RefreshPrizes = prizes.RefreshPrizes;
            links.OpenDraws = draws.Show;
            links.RequestState = ServerSettings.GetState;
            CollectablesController.OnCollectablesLoaded += links.RaiseCollectablesLoaded;
            if (CollectablesController.Loaded)
                links.RaiseCollectablesLoaded();
        }
        return new PrizeScreens(state, gallery, prizes, draws);
    }
}
