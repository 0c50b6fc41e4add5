using Raylib_cs;

namespace Corvana.Desktop.Rendering;

/// <summary>
/// Where a picture's pixels are on the GPU, kept in its backend handle: a texture of its own, or a cell of a shared
/// atlas page. <see cref="Failed"/> marks a file that would not load.
/// </summary>
internal sealed class RaylibTexture(Texture2D texture, Rectangle source, AtlasPage? page = null, Rectangle cell = default, int side = 0)
{
    public Texture2D Texture { get; } = texture;

    /// <summary>The picture's rectangle in <see cref="Texture"/>, in pixels.</summary>
    public Rectangle Source { get; } = source;

    /// <summary>The atlas page the picture lives on; null for a texture of its own.</summary>
    public AtlasPage? Page { get; } = page;

    public bool Failed => Texture.Id == 0;

    /// <summary>The page's cell the picture takes, clear frame included.</summary>
    public Rectangle Cell { get; } = cell;

    /// <summary>The side of the picture's file; its cell may hold a smaller level of it.</summary>
    public int Side { get; } = side;

    /// <summary>Whether a draw <paramref name="drawn"/> window pixels across samples only what the cell holds.</summary>
    public bool Holds(float drawn) => Page is null || PictureLevel.Holds((int)Cell.Width, Side, drawn);
}
