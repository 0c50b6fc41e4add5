using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Corvana.Engine.UI;
using Corvana.Game.Prizes;
using Corvana.Game.State;
using Halvo;

namespace Corvana.App.Layouts;

/// <summary>
/// The lobby's player-state part: the state request with its draw popups, and the message shown
/// while the first state cannot be fetched.
/// </summary>
public static class PlayerStateLayout
{
    public const string RootName = "PlayerState";

    /// <summary>
    /// Adds the state component on a full-screen node under <paramref name="parent"/> (put it above the
    /// lobby). The prize pictures default to the catalogue's, keyed by collectable id.
    /// </summary>
    public static ServerSettings Install(Node parent, PrizeIcons? icons = null, Pictures? pictures = null)
    {
        pictures ??= Theme.Pictures;
        var holder = new Node(RootName);
        holder.Rect.Stretch();
        var retry = RetryView(holder);
        var component = new ServerSettings
        {
            _prizeIcons = icons ?? new PrizeIcons(),
            _prizeIconsFromCatalogue = icons is null,
            _winPopupTemplate = p => WinPopupLayout.Build(p, pictures),
            _lossPopupTemplate = p => LossPopupLayout.Build(p, pictures),
            _retryView = retry,
        };
        holder.AddComponent(component);
        parent.AddChild(holder);
        return component;
    }

    private static StateRetryView RetryView(Node holder)
    {
        var (popup, card, body) = Popups.Card(holder, "StateRetry", "link", "Hang on!", StateRetryView.RetryingText, Theme.Warn);
        var tryAgain = Theme.PillButton(card, "TryAgainButton", Popups.TryAgain, Theme.Go, new Vector2(0.5f, 1f), new Vector2(560, 150), new Vector2(0, -90));
        return popup.AddComponent(new StateRetryView { _panel = popup, _message = body, _tryAgainButton = tryAgain });
    }
}
