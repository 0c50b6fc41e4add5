/*
 * Builds the node tree of the balance counter under a slot node and returns the WalletDisplay that
 * drives it. Build makes a full-size root, hangs the pill, the minimum line, the info button and
 * the toast on it, and adds the WalletDisplay last with references to those parts. No balance is
 * read here, so the texts start as "0" or empty. WalletSetup passes Build to the wallet controller
 * as its counter template, and the other wallet layouts reuse BitcoinPicture to ask for the same
 * coin image.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;
using Halvo.Wallet;

namespace Corvana.App.Layouts.Wallet;

/// <summary>
/// The wallet counter in the lobby's top bar: a dark pill with the bitcoin picture and the balance, the
/// minimum-cashout line under it, a small info button beside it and the reminder toast that drops below.
/// </summary>
public static class WalletCounterLayout
{
    public const string RootName = "WalletDisplay";
    public const string ButtonName = "WalletButton";
    public const string ValueName = "Value";
    public const string IconName = "Icon";
    public const string MinCashoutName = "MinCashout";
    public const string ToastName = "ReminderToast";
    public const string MoreInfoName = "MoreInfoButton";
    public const string BitcoinPicture = "bitcoin";

    public static readonly Color Pill = Color.FromHex("#2A1260");
    public static readonly Color Toast = Color.FromHex("#FFF8E1");

    /// <summary>Where the amount turns white: screens whose background is close to the sun colour.</summary>
    public static readonly string[] AlternateColorLocations = ["Prize_Selected"];

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static WalletDisplay Build(Node slot) => Build(slot, Theme.Pictures);

    /// <summary>
    /// Takes the picture source as an argument, while the shorter overload fixes it to
    /// Theme.Pictures. A null slot throws before any node is made, so a failed call leaves no
    /// half-built counter behind.
    /// </summary>
    public static WalletDisplay Build(Node slot, Pictures pictures)
    {
        ArgumentNullException.ThrowIfNull(slot);
        // Loaded once and shared by the pill's icon, the minimum line's sprite list and the toast.
        var bitcoin = pictures.LoadOrPlaceholder(BitcoinPicture);
        var root = Theme.FullScreen(slot, RootName);
        var group = root.AddComponent(new AlphaGroup());

        var pill = Theme.Child(root, ButtonName, Centre, new Vector2(300, 110));
        // The radius of 55 is half the pill's height of 110, which makes both ends half circles,
        // so change the two together. RaycastTarget lets the panel receive the taps for the button
        // on the same node.
        Theme.RoundedPanel(pill, Pill, 55).RaycastTarget = true;
        var button = pill.AddComponent(new Button { PressedScale = 0.94f });
        var icon = Theme.Child(pill, IconName, new Vector2(0f, 0.5f), new Vector2(84, 84), new Vector2(14, 0));
        var iconImage = icon.AddComponent(new Image { Picture = bitcoin, PreserveAspect = true });
        // A loop count of -1 repeats without end. With yoyo the icon grows to 1.08 in 0.9 seconds
        // and shrinks back in another 0.9, so one pulse lasts 1.8 seconds.
        icon.AddComponent(new LoopMotion(n => n.ScaleTo(1.08f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, yoyo: true)));
        var value = Theme.Text(Theme.Child(pill, ValueName, new Vector2(1f, 0.5f), new Vector2(190, 90), new Vector2(-18, 0)), "0", 56, Theme.Sun, title: true);
        value.HorizontalAlign = Corvana.Engine.Text.HorizontalAlign.Right;
        // A long balance shrinks from size 56 towards 30 to fit the box of 190 units.
        value.AutoSize = true;
        value.MinFontSize = 30;

        var min = Theme.Text(Theme.Child(root, MinCashoutName, new Vector2(1f, 1f), new Vector2(330, 44), new Vector2(-64, 40)), "", 30, Color.White.WithAlpha(0.9f));
        min.HorizontalAlign = Corvana.Engine.Text.HorizontalAlign.Right;
        min.RichText = true;
        // The coin sits at index 1 and index 0 is left empty, so rich text that picks a sprite by
        // number must use 1. The withdraw screen's amount keeps the same order.
        min.Sprites = [null, bitcoin];

        var info = Theme.Child(root, MoreInfoName, new Vector2(1f, 1f), new Vector2(54, 54), new Vector2(-4, 45));
        Theme.RoundedPanel(info, Color.White, 27).RaycastTarget = true;
        var infoButton = info.AddComponent(new Button { PressedScale = 0.9f });
        Theme.Child(info, "Icon", Centre, new Vector2(40, 40)).AddComponent(new Image { Picture = pictures.LoadOrPlaceholder("info"), PreserveAspect = true });

        var toast = Theme.Child(root, ToastName, new Vector2(1f, 1f), new Vector2(620, 170), new Vector2(0, 210));
        Theme.RoundedPanel(toast, Toast, 40);
        Theme.Child(toast, "Icon", new Vector2(0f, 0.5f), new Vector2(110, 110), new Vector2(24, 0)).AddComponent(new Image { Picture = bitcoin, PreserveAspect = true });
        var title = Theme.Text(Theme.Child(toast, "Title", new Vector2(0f, 0f), new Vector2(450, 70), new Vector2(150, 22)), "", 44, Theme.Ink, title: true);
        title.HorizontalAlign = Corvana.Engine.Text.HorizontalAlign.Left;
        // Plain text, so markup characters in a reminder show as written.
        title.RichText = false;
        var subtitle = Theme.Text(Theme.Child(toast, "Subtitle", new Vector2(0f, 0f), new Vector2(450, 70), new Vector2(150, 88)), "", 30, Theme.Ink.WithAlpha(0.8f), wrap: true);
        subtitle.HorizontalAlign = Corvana.Engine.Text.HorizontalAlign.Left;
        subtitle.RichText = false;

        // Added after the whole tree exists, so each reference is set before the component joins
        // the root. ColoredTexts lists the balance alone, which leaves the minimum line out of the
        // switch between sun colour and white.
        return root.AddComponent(new WalletDisplay
        {
            IconAnchor = icon,
            Group = group,
            ValueText = value,
            Button = button,
            MinCashoutText = min,
            ReminderToast = toast,
            ReminderTitle = title,
            ReminderSubtitle = subtitle,
            MoreInfoButton = infoButton,
            ColoredTexts = [value],
            _defaultColor = Theme.Sun,
            _alternateColor = Color.White,
            _loactionsToUseAlternateColor = AlternateColorLocations,
        });
    }
}
