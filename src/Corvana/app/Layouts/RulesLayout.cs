using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Corvana.Engine.Text;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;
using Corvana.Game.State;

namespace Corvana.App.Layouts;

/// <summary>The rules popup: a card over a dimmed screen with the rules and their "Odds" section (scrolling when
/// long), a terms button and a close button.</summary>
public static class RulesLayout
{
    public const string RootName = "RulesPopup";
    public const string CloseButtonName = "RulesCloseButton";
    public const string TermsButtonName = "RulesTermsButton";

    public const string Title = "How to play";
    public const string CloseCaption = "Got it!";
    public const string TermsCaption = "Terms & Conditions";

    public const string Rules =
        "Spin the wheel to pick the prize you play for.\n\n" +
        "Answer questions in rounds of five. Every correct answer is a ticket in that prize's draw.\n\n" +
        "You get 3 free spins every day. Watch an ad for 3 more, or invite friends for bonus spins.\n\n" +
        "The more tickets you hold, the better your chance. Winners hear about it in the game and claim their prize by e-mail.";

    public const float PopTime = 0.35f;

    public const string OddsHeadingName = "OddsHeading";
    public const string OddsTextName = "OddsText";
    private const float BodyWidth = 820;
    private const float OddsFontSize = 34;
    private const float RulesFontSize = 40;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 0f);

    /// <param name="odds">The odds section's text (the wheel's shares, tickets, jackpot weightings, free spins); none leaves the section out.</param>
    public static (Node Root, Button Close, Button Terms) Build(Pictures? pictures = null, string? odds = null)
    {
        var pics = pictures ?? Theme.Pictures;
        var root = new Node(RootName);
        root.Rect.Stretch();
        Theme.RoundedPanel(root, Theme.Shade, 0);

        var card = Theme.Child(root, "Card", Centre, new Vector2(920, 1720));
        Theme.RoundedPanel(card, Color.White, 64);
        var badge = Theme.Child(card, "Badge", Top, new Vector2(200, 200), new Vector2(0, -70));
        Theme.RoundedPanel(badge, Theme.Sun, 100);
        var icon = Theme.Child(badge, "Icon", Centre, new Vector2(130, 130));
        icon.AddComponent(new Image { Picture = pics.LoadOrPlaceholder("books"), PreserveAspect = true });
        Theme.Text(Theme.Child(card, "Title", Top, new Vector2(800, 120), new Vector2(0, 140)), Title, 80, Theme.Ink, title: true);
        var body = Theme.Child(card, "Body", Top, new Vector2(BodyWidth, 1160), new Vector2(0, 260));
        var list = body.AddScrollList(spacing: 10, padding: new Padding(0, 0, 0, 20));
        Paragraphs(Block(list.Content, "Rules", EstimatedHeight(Rules, RulesFontSize)), Rules, RulesFontSize);
        if (odds is not null)
        {
            Theme.Text(Block(list.Content, OddsHeadingName, 90), OddsSummary.Heading, 64, Theme.Ink, title: true);
            Paragraphs(Block(list.Content, OddsTextName, EstimatedHeight(odds, OddsFontSize)), odds, OddsFontSize);
        }

        var terms = Theme.PillButton(card, TermsButtonName, TermsCaption, Theme.Card, new Vector2(0.5f, 1f), new Vector2(560, 100), new Vector2(0, -215));
        var close = Theme.PillButton(card, CloseButtonName, CloseCaption, Theme.Go, new Vector2(0.5f, 1f), new Vector2(560, 130), new Vector2(0, -50));

        // pops in when created; the popup is made fresh each time it is opened
        card.Rect.LocalScale = new Vector2(0.6f);
        card.AddComponent(new LoopMotion(n => n.ScaleTo(1f, PopTime).SetEase(Ease.OutBack)));
        return (root, close, terms);
    }

    // from the top, so text longer than its estimate runs on downwards rather than over the block above
    private static void Paragraphs(Node node, string text, float size) =>
        Theme.Text(node, text, size, Theme.Ink.WithAlpha(0.85f), wrap: true).VerticalAlign = VerticalAlign.Top;

    private static Node Block(Node content, string name, float height)
    {
        var node = content.AddChild(name);
        node.Rect.SizeDelta = new Vector2(BodyWidth, height);
        return node;
    }

    /// <summary>Room for the wrapped text: about one line per 40 characters of a 34-point paragraph at this width.</summary>
    private static float EstimatedHeight(string text, float size)
    {
        var perLine = Math.Max(10, (int)(BodyWidth / (size * 0.56f)));
        var lines = text.Split('\n').Sum(p => Math.Max(1, (p.Length + perLine - 1) / perLine));
        return lines * size * 1.3f + 20;
    }
}
