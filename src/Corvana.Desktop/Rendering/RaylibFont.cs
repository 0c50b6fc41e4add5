using Raylib_cs;

namespace Corvana.Desktop.Rendering;

/// <summary>A font atlas loaded for one <see cref="Engine.Text.FontFace"/>, kept in its backend handle.</summary>
internal sealed class RaylibFont(Font font, float heightPerEm, float ascentPerEm, bool owned)
{
    public Font Font { get; } = font;

    /// <summary>Rasteriser size per em size (see <see cref="TrueTypeHeader.HeightPerEm"/>).</summary>
    public float HeightPerEm { get; } = heightPerEm;

    /// <summary>Where the rasteriser puts the baseline below the glyph origin, per em size.</summary>
    public float AscentPerEm { get; } = ascentPerEm;

    /// <summary>False for the library's built-in font, which must not be unloaded.</summary>
    public bool Owned { get; } = owned;
}
