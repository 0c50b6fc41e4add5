/*
 * Builds the loss popup on the shared card from Popups.Card, enlarging it and adding a prize
 * picture and a close button. The returned PrizeLossPopup holds the image, which has no picture
 * yet, and its ClosePopup handles the button.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Corvana.Engine.UI;
using Corvana.Game.Prizes;
using Corvana.Game.State;

namespace Corvana.App.Layouts;

/// <summary>The loss popup: the prize that was drawn, a friendly word and the way back to the wheel.</summary>
public static class LossPopupLayout
{
    public const string RootName = "PrizeLossPopup";
    public const string Title = "Not this time!";
    public const string Body = "The draw for this prize has been made. Keep collecting tickets for the next one!";
    public const string CloseCaption = "Keep playing";

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 0f);

    public static PrizeLossPopup Build(Node parent, Pictures? pictures = null)
    {
        pictures ??= Theme.Pictures;
        var (popup, card, body) = Popups.Card(parent, RootName, "ticket", Title, Body, Theme.Card);
        // The prize picture covers 340 to 640 from the top and the button 890 to 1040, so a
        // shorter card would push them together.
        card.Rect.SizeDelta = new Vector2(880, 1120);
        var prize = Theme.Child(card, "Prize", Top, new Vector2(300, 300), new Vector2(0, 340));
        var prizeImage = prize.AddComponent(new Image { PreserveAspect = true });
        body.Node.Rect.AnchoredPosition = new Vector2(0, 200);
        var close = Theme.PillButton(card, "CloseButton", CloseCaption, Theme.Go, new Vector2(0.5f, 1f), new Vector2(560, 150), new Vector2(0, -80));
        popup.SetActive(true);
        var component = popup.AddComponent(new PrizeLossPopup { _prizeImage = prizeImage });
        // The component must exist before this line, since the click calls its ClosePopup. BackKey
        // is given the same button, so both ways out lead to one handler.
        close.AddClick(component.ClosePopup);
        close.Node.AddComponent(new BackKey { Button = close });
        return component;
    }
}
