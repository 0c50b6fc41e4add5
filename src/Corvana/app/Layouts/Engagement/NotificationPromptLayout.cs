/*
 * Builds the reminder prompt as a root of its own on the host and wires its three ways out into
 * one NotificationPopup component. The layer comes from MessagePopupLayout and the card from
 * Popups, so only the captions, the buttons and their places are decided here. Each call to Build
 * adds another root.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Halvo.Notifications;

namespace Corvana.App.Layouts.Engagement;

/// <summary>The prompt that asks the player to keep reminders on.</summary>
public static class NotificationPromptLayout
{
    public const string RootName = "NotificationPrompt";
    public const string Title = "Never miss a draw";
    public const string Body = "We'll let you know when your spins are back and when a prize draw is coming up.";
    public const string AcceptCaption = "Keep me posted";
    public const string DeclineCaption = "No thanks";

    public static NotificationPopup Build(GameHost host)
    {
        var holder = host.AddRoot(MessagePopupLayout.BuildLayer());
        holder.Name = RootName;
        var (popup, card, _) = Popups.Card(holder, "Panel", "bell", Title, Body, Theme.Sun);
        popup.SetActive(true);
        var accept = Theme.PillButton(card, "AcceptButton", AcceptCaption, Theme.Go, new Vector2(0.5f, 1f), new Vector2(600, 140), new Vector2(0, -200));
        // Offsets count from the card's bottom edge: this button spans 60 to 170 and the accept
        // button 200 to 340, a gap of 30.
        var decline = Theme.PillButton(card, "DeclineButton", DeclineCaption, Theme.Card, new Vector2(0.5f, 1f), new Vector2(600, 110), new Vector2(0, -60));
        // closing leaves reminders as they are; only "No thanks" turns them off
        var close = MessagePopupLayout.RoundClose(card, new Vector2(-30, 30));
        // BackKey gets the close button, not the decline one, so whatever it triggers leaves
        // reminders unchanged.
        close.Node.AddComponent(new Corvana.Game.Prizes.BackKey { Button = close });
        return holder.AddComponent(new NotificationPopup { Accept = accept, Decline = decline, CloseButton = close });
    }
}
