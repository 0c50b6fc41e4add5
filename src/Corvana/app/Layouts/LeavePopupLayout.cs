/*
 * Builds the leave question as a tree with no parent: a full-size shade, a white card, a title and
 * two pill buttons. No click handler is attached here, so the caller has to wire both returned
 * buttons as well as place the root.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.UI;

namespace Corvana.App.Layouts;

/// <summary>The small popup that asks before the game is left: a question and two buttons.</summary>
public static class LeavePopupLayout
{
    public const string RootName = "LeavePopup";
    public const string Title = "Leave Corvana?";
    public const string LeaveCaption = "Leave";
    public const string StayCaption = "Stay";

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A root of its own, dimming everything under it; shown at once.</summary>
    public static (Node Root, Button Leave, Button Stay) Build()
    {
        var root = new Node(RootName);
        root.Rect.Stretch();
        Theme.RoundedPanel(root, Theme.Shade, 0);
        root.AddComponent<AlphaGroup>();
        var card = Theme.Child(root, "Card", Centre, new Vector2(820, 520));
        Theme.RoundedPanel(card, Color.White, 64);
        Theme.Text(Theme.Child(card, "Title", new Vector2(0.5f, 0f), new Vector2(740, 140), new Vector2(0, 70)), Title, 84, Theme.Ink, title: true);
        // Both pills hang from the card's bottom centre. With a width of 330, offsets of 185
        // either way leave 40 between them and 60 to the card's sides.
        var stay = Theme.PillButton(card, "StayButton", StayCaption, Theme.Go, new Vector2(0.5f, 1f), new Vector2(330, 140), new Vector2(185, -80));
        var leave = Theme.PillButton(card, "LeaveButton", LeaveCaption, Theme.Warn, new Vector2(0.5f, 1f), new Vector2(330, 140), new Vector2(-185, -80));
        root.AddComponent<PopIn>();
        return (root, leave, stay);
    }
}
