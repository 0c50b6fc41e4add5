/*
 * Builds the two popups that announce referral rewards, one for bonus spins and one for sats. Both
 * start from Card, which makes the shade and the animated card, then add badges through Icon, a
 * text and a collect button, and end by giving the widgets to a component on the root.
 * ReferralsSetup passes the parameterless builders to the two referral controllers, which can then
 * make a popup when they need one.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;
using Corvana.Game.Referrals;
using Halvo.Wallet;

namespace Corvana.App.Layouts.Referrals;

/// <summary>The two referral reward popups: bonus spins (three forms, texts as formats) and sats.</summary>
public static class ReferralPopupLayout
{
    public const string SpinsRootName = "ReferralPopup";
    public const string SatsRootName = "ReferralPopup_Crypto";
    public const string CollectButtonName = "ReferralCollectButton";
    public const string CollectCaption = "Collect";

    public const string SingleFormat = "Someone has used your referral link!\nHere are your {0} bonus spins!";
    /// <summary>
    /// The order of the arguments matters: people first, then spins. With 3 and 15 it reads "3
    /// people have used your referral link!" and "Here are your 15 bonus spins!". The other two
    /// formats take the spins alone.
    /// </summary>
    public const string MultipleFormat = "{0} people have used your referral link!\nHere are your {1} bonus spins!";
    public const string LinkUsedFormat = "That referral link worked!\nHere are your {0} bonus spins!";

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Bottom = new(0.5f, 1f);

    /// <summary>
    /// A separate overload rather than an optional parameter, because a method with an optional
    /// parameter does not convert to a delegate that takes none, and ReferralsSetup passes this
    /// method by name.
    /// </summary>
    public static Node BuildSpins() => BuildSpins(null);

    public static Node BuildSpins(Pictures? pictures)
    {
        var pics = pictures ?? Theme.Pictures;
        // The three forms lie on the same spot in the card, so only one should be active at a
        // time.
        var (root, card) = Card(SpinsRootName);
        (Node Form, Label Text) Form(string name, string picture, string format)
        {
            var form = Theme.Child(card, name, Top, new Vector2(880, 560));
            Icon(form, pics, picture);
            // The label holds the raw format, placeholders included, until the numbers are filled
            // in. It ends at 560, above the collect button, which covers 600 to 740 of the card's
            // 800.
            var text = Theme.Text(Theme.Child(form, "Text", Top, new Vector2(800, 260), new Vector2(0, 300)), format, 48, Theme.Ink, wrap: true);
            // Starts hidden, so neither the overlap nor an unfilled format shows before a form is
            // chosen.
            form.SetActive(false);
            return (form, text);
        }

        var single = Form("SingleReferral", "gift", SingleFormat);
        var multiple = Form("MultipleReferrals", "party", MultipleFormat);
        var used = Form("ReferralLinkUsed", "spin", LinkUsedFormat);
        var collect = Theme.PillButton(card, CollectButtonName, CollectCaption, Theme.Go, Bottom, new Vector2(520, 140), new Vector2(0, -60));
        root.AddComponent(new ReferralPopup
        {
            SingleReferral = single.Form,
            SingleReferralText = single.Text,
            MultipleReferrals = multiple.Form,
            MultipleReferralsText = multiple.Text,
            ReferralLinkUsed = used.Form,
            ReferralLinkUsedText = used.Text,
            CollectButton = collect,
        });
        return root;
    }

    public static Node BuildSats() => BuildSats(null);

    public static Node BuildSats(Pictures? pictures)
    {
        var pics = pictures ?? Theme.Pictures;
        var (root, card) = Card(SatsRootName);
        // Here the cases differ only in their badge and share one label, so there are three icons
        // at the same place instead of three whole forms.
        var linkUsed = Icon(card, pics, "bitcoin");
        var single = Icon(card, pics, "gift");
        var multi = Icon(card, pics, "party");
        var text = Theme.Text(Theme.Child(card, "Text", Top, new Vector2(800, 260), new Vector2(0, 300)), "", 48, Theme.Ink, wrap: true);
        // An empty node that draws nothing and only marks a position: 160 is the middle of the
        // badge, which covers 50 to 270.
        var anchor = Theme.Child(card, "JuiceAnchor", Top, new Vector2(10, 10), new Vector2(0, 160));
        var collect = Theme.PillButton(card, CollectButtonName, CollectCaption, Theme.Go, Bottom, new Vector2(520, 140), new Vector2(0, -60));
        root.AddComponent(new ReferralPopup_Crypto
        {
            Text = text,
            ReferralLinkUsedIcon = linkUsed,
            SingleReferralIcon = single,
            MultiReferralIcon = multi,
            CollectButton = collect,
            _juiceAnchor = anchor,
        });
        return root;
    }

    /// <summary>
    /// Returns both nodes because the callers put their content on the card but their component on
    /// the root.
    /// </summary>
    private static (Node Root, Node Card) Card(string name)
    {
        var root = new Node(name);
        root.Rect.Stretch();
        Theme.RoundedPanel(root, Theme.Shade, 0);
        var card = Theme.Child(root, "Card", Centre, new Vector2(880, 800));
        Theme.RoundedPanel(card, Color.White, 64);
        card.Rect.LocalScale = new Vector2(0.6f);
        card.AddComponent(new LoopMotion(n => n.ScaleTo(1f, RulesLayout.PopTime).SetEase(Ease.OutBack)));
        return (root, card);
    }

    private static Node Icon(Node parent, Pictures pics, string picture)
    {
        // The picture is part of the name, which keeps the three badges on the sats card apart.
        // The badge is returned rather than the inner image, so switching it off hides the circle
        // and the picture together.
        var badge = Theme.Child(parent, "Badge-" + picture, Top, new Vector2(220, 220), new Vector2(0, 50));
        Theme.RoundedPanel(badge, Theme.Sun, 110);
        Theme.Child(badge, "Icon", Centre, new Vector2(140, 140)).AddComponent(new Image { Picture = pics.LoadOrPlaceholder(picture), PreserveAspect = true });
        return badge;
    }
}
