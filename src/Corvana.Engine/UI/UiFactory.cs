using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Text;

namespace Corvana.Engine.UI;

/// <summary>
/// Short ways to build the common widgets as node subtrees. Each returns the widget; its node is under
/// <paramref name="parent"/> with a centred 100 × 100 rect until placed (<see cref="RectTransform.Place"/>, <see cref="RectTransform.Stretch"/>).
/// </summary>
public static class UiFactory
{
    public static Node Child(this Node parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var node = parent.AddChild(name);
        node.Rect.Place(anchor, size, position);
        return node;
    }

    public static Node StretchedChild(this Node parent, string name, float inset = 0)
    {
        var node = parent.AddChild(name);
        node.Rect.Stretch(inset);
        return node;
    }

    public static Panel AddPanel(this Node node, Color color, float cornerRadius = 0) =>
        node.AddComponent(new Panel { Color = color, CornerRadius = cornerRadius });

    public static Label AddLabel(this Node node, string text, float size, Color color,
        HorizontalAlign align = HorizontalAlign.Center, VerticalAlign vertical = VerticalAlign.Middle, FontFace? font = null) =>
        node.AddComponent(new Label { Text = text, FontSize = size, Color = color, HorizontalAlign = align, VerticalAlign = vertical, Font = font });

    /// <summary>A rounded button: a panel, a <see cref="Button"/> and a centred child label named "Label".</summary>
    public static Button AddButton(this Node node, string text, Color background, Color textColor, float textSize = 48,
        Action? onClick = null, float cornerRadius = 24, FontFace? font = null)
    {
        node.AddPanel(background, cornerRadius);
        var button = node.AddComponent<Button>();
        if (text.Length > 0)
            node.StretchedChild("Label", 8).AddLabel(text, textSize, textColor, font: font);
        if (onClick is not null)
            button.AddClick(onClick);
        return button;
    }

    /// <summary>A one-line entry on a rounded panel.</summary>
    public static InputField AddInputField(this Node node, string placeholder, float textSize = 44, Color? background = null,
        ContentType contentType = ContentType.Standard, int characterLimit = 0)
    {
        node.AddPanel(background ?? Color.White, 16);
        return node.AddComponent(new InputField
        {
            Placeholder = placeholder,
            FontSize = textSize,
            ContentType = contentType,
            CharacterLimit = characterLimit,
        });
    }

    /// <summary>A vertical list whose content stacks its children with <paramref name="spacing"/> and stretches them across.</summary>
    public static ScrollList AddScrollList(this Node node, float spacing = 0, Padding padding = default)
    {
        var list = node.AddComponent<ScrollList>();
        list.Content.AddComponent(new RowLayout
        {
            Direction = LayoutDirection.Vertical,
            Spacing = spacing,
            Padding = padding,
            ControlCrossSize = true,
            FitContent = true,
        });
        return list;
    }

    /// <summary>A bar on a rounded background with a fill child.</summary>
    public static ProgressBar AddProgressBar(this Node node, Color background, Color fill, float cornerRadius = 0)
    {
        node.AddComponent(new Image { Color = background, CornerRadius = cornerRadius });
        var bar = node.AddComponent<ProgressBar>();
        bar.Fill.Color = fill;
        bar.Fill.CornerRadius = cornerRadius;
        return bar;
    }
}
