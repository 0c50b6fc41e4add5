using Corvana.Engine.Core;
using Corvana.Engine.Resources;
using Corvana.Engine.UI;
using Corvana.Game.Prizes;
using Halvo;

namespace Corvana.Game.State;

/// <summary>The loss popup: the picture of the prize that was drawn, and a way back to the lobby.</summary>
public sealed class PrizeLossPopup : Component
{
    public PrizeIcons? _prizeIcons;
    public Image? _prizeImage;
    public Picture? prizeSprite;

    public void SetUpPopup(string prizeImageID)
    {
        PrizeAds.Current.HideBanner();
        Debug.Log("Prize drawn: " + prizeImageID, LogLevel.Error);
        prizeSprite = _prizeIcons?.GetPrizeIcon(prizeImageID);
        if (_prizeImage is not null)
            _prizeImage.Picture = prizeSprite;
    }

    public void ClosePopup()
    {
        ServerSettings.winPopupProcessed = true;
        PrizeAds.Current.ShowBanner();
        Node.Destroy();
    }
}
