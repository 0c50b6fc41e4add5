using Corvana.Engine.Text;

namespace Corvana.Presentation.Fonts;

/// <summary>One entry of the font table: the face for plain labels and the one for rich-text labels.</summary>
public sealed record GameFont(FontType FontType, FontFace? Font, FontFace? RichFont);
