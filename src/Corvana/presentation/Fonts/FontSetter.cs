using Corvana.Engine.Core;
using Corvana.Engine.UI;

namespace Corvana.Presentation.Fonts;

/// <summary>
/// Gives its label the font of its role each time it is shown; rich-text labels get the role's rich-text face.
/// A label keeps its font when the table has none for the role.
/// </summary>
public sealed class FontSetter : Component
{
    public FontType Type { get; init; }

    /// <summary>The table to use; the game's when unset.</summary>
    public FontManager? Fonts { get; init; }

    protected override void OnEnable()
    {
        if (Node.GetComponent<Label>() is not { } label || (Fonts ?? FontManager.Instance) is not { } fonts)
            return;
        var font = label.RichText ? fonts.GetRichFont(Type) : fonts.GetFont(Type);
        if (font is not null)
            label.Font = font;
    }
}
