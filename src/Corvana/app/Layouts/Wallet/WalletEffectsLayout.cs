/*
 * Builds the moving parts of the wallet: a spawner that makes coins on demand and a controller
 * that makes jackpot toasts on demand. Both receive a template method instead of finished nodes,
 * so Coin and Toast run later, when a coin or a toast is wanted. WalletSetup passes BuildSpawner
 * to the wallet controller, while WalletSlotLink calls BuildToasts itself on its layer before
 * attaching the controller.
 */
using System.Numerics;
using Corvana.Engine.Audio;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Corvana.Engine.Text;
using Corvana.Engine.UI;
using Corvana.Presentation.Audio;
using Halvo.Wallet;
using Halvo.Wallet.Effects;

namespace Corvana.App.Layouts.Wallet;

/// <summary>The coin flight's spawner and coin, and the jackpot toast.</summary>
public static class WalletEffectsLayout
{
    public const string SpawnerName = "JuiceSpawner";
    public const string CoinName = "Coin";
    public const string ToastParentName = "JackpotToasts";
    public const string CoinSoundName = "coin";
    public const string CoinsSoundName = "coins-multi";
    public const float CoinSize = 90f;

    public static JuiceSpawner BuildSpawner(Node parent) => BuildSpawner(parent, Theme.Pictures, AudioSystem.Default);

    /// <summary>
    /// With a null audio system both sounds stay null and nothing is loaded; the shorter overload
    /// passes AudioSystem.Default.
    /// </summary>
    public static JuiceSpawner BuildSpawner(Node parent, Pictures pictures, AudioSystem? audio)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = Theme.FullScreen(parent, SpawnerName);
        // Loaded here and captured by the template below, so coins share one picture and making a
        // coin loads nothing.
        var coin = pictures.LoadOrPlaceholder(WalletCounterLayout.BitcoinPicture);
        return node.AddComponent(new JuiceSpawner
        {
            CoinTemplate = p => Coin(p, coin),
            CoinSound = audio is null ? null : OneShotAudio.Load(audio, CoinSoundName, "Wallet - the sound \"coin\""),
            MultiCoinSound = audio is null ? null : OneShotAudio.Load(audio, CoinsSoundName, "Wallet - the sound \"coins-multi\""),
        });
    }

    /// <summary>
    /// Makes one coin under the node the spawner supplies. The JuiceItem gets the Image of its own
    /// node, so a change to one coin's image leaves the others alone.
    /// </summary>
    private static JuiceItem Coin(Node parent, Picture? picture)
    {
        var node = Theme.Child(parent, CoinName, new Vector2(0.5f, 0.5f), new Vector2(CoinSize, CoinSize));
        var image = node.AddComponent(new Image { Picture = picture, PreserveAspect = true });
        return node.AddComponent(new JuiceItem { Image = image });
    }

    /// <summary>The place jackpot toasts appear: the top of the screen, under the lobby's bar.</summary>
    public static NotificationController BuildToasts(Node parent)
    {
        var holder = Theme.Child(parent, ToastParentName, new Vector2(0.5f, 0f), new Vector2(1000, 220), new Vector2(0, 190));
        // The holder is both the controller's node and the parent for toasts. Its 1000 by 220 size
        // therefore sets the size of a toast, since Toast fills its parent.
        return holder.AddComponent(new NotificationController { ToastParent = holder, ToastTemplate = Toast });
    }

    private static NotificationDisplay Toast(Node parent)
    {
        var node = Theme.FullScreen(parent, "JackpotToast");
        // BlocksInput is off so that a toast does not stop taps from reaching what lies under it.
        var group = node.AddComponent(new AlphaGroup { BlocksInput = false });
        Theme.RoundedPanel(node, Color.FromHex("#FFF8E1"), 50);
        Theme.Child(node, "Icon", new Vector2(0f, 0.5f), new Vector2(140, 140), new Vector2(30, 0))
            .AddComponent(new Image { Picture = Theme.Pictures.LoadOrPlaceholder("crown"), PreserveAspect = true });
        // The columns are fitted to a width of 1000: the icon ends at 30 + 140 = 170, the title
        // runs from 190 to 750, and the amount starts at 1000 - 30 - 220 = 750. Widening one makes
        // it run into the next.
        var title = Theme.Text(Theme.Child(node, "Title", new Vector2(0f, 0f), new Vector2(560, 70), new Vector2(190, 30)), "", 46, Theme.Ink, title: true);
        title.HorizontalAlign = HorizontalAlign.Left;
        var body = Theme.Text(Theme.Child(node, "Body", new Vector2(0f, 0f), new Vector2(560, 100), new Vector2(190, 100)), "", 34, Theme.Ink.WithAlpha(0.8f), wrap: true);
        body.HorizontalAlign = HorizontalAlign.Left;
        var amount = Theme.Text(Theme.Child(node, "Amount", new Vector2(1f, 0.5f), new Vector2(220, 100), new Vector2(-30, 0)), "", 58, Theme.Warn, title: true);
        amount.HorizontalAlign = HorizontalAlign.Right;
        return node.AddComponent(new NotificationDisplay { Title = title, Body = body, Amount = amount, Group = group });
    }
}
