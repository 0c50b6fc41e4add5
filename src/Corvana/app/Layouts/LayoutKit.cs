/*
 * Builds the basic UI pieces by passing placement on to UiFactory and adding components to the
 * resulting nodes. Child and Stretched create a node, while Box and Text dress a node the caller
 * already has. Button chains the four of them, so a change to one of these helpers shows in its
 * buttons too.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Text;
using Corvana.Engine.UI;

namespace Corvana.App.Layouts;

/// <summary>Small builders the ad and consent layouts share: rounded panels, labels and buttons.</summary>
internal static class LayoutKit
{
    public const string TitleFont = "Fredoka-Bold";
    public const string ButtonFont = "Fredoka-SemiBold";

    public static Node Child(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default) =>
        UiFactory.Child(parent, name, anchor, size, position);

    public static Node Stretched(Node parent, string name, float inset = 0) => UiFactory.StretchedChild(parent, name, inset);

    public static Image Box(Node node, Color color, float radius)
    {
        var image = node.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>
    /// An unknown font name is tolerated: when Fonts.Get finds no face, the label keeps the font it
    /// was created with. Theme.TitleFont has to be read before Fonts.Get, because that read is what
    /// triggers the loading.
    /// </summary>
    public static Label Text(Node node, string text, float size, Color color, HorizontalAlign align = HorizontalAlign.Center, string? font = null)
    {
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.HorizontalAlign = align;
        label.VerticalAlign = VerticalAlign.Middle;
        // the theme loads the game's fonts on first use
        if (font is not null && Theme.TitleFont is not null && Fonts.Get(font) is { } face)
            label.Font = face;
        return label;
    }

    /// <summary>A rounded button with a centred caption in a child named "Label".</summary>
    public static (Button Button, Label Label) Button(Node parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 position,
        Color fill, Color textColor, float fontSize = 44)
    {
        var node = Child(parent, name, anchor, size, position);
        // Half the height as radius makes the ends semicircles: a button 150 high gets a radius of
        // 75.
        var image = Box(node, fill, size.Y / 2);
        image.RaycastTarget = true;
        var button = node.AddComponent<Button>();
        button.PressedScale = 0.96f;
        var label = Text(Stretched(node, "Label"), caption, fontSize, textColor, font: ButtonFont);
        return (button, label);
    }
}
