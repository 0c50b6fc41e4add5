/*
 * The role by which FontSetter asks FontManager for a label's face.
 */
namespace Corvana.Presentation.Fonts;

public enum FontType
{
    Title = 0,
    Button = 1,
    Body = 2,
}
