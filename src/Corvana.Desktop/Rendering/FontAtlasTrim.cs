using Raylib_cs;

namespace Corvana.Desktop.Rendering;

/// <summary>
/// The library sizes a font atlas as a square with room to spare and fills it in rows from the top, so about half
/// of it stays empty. The atlas is cut down to the rows the glyphs use, which halves what a font costs.
/// </summary>
internal static class FontAtlasTrim
{
    /// <summary>
    /// Heights are kept to whole multiples of this, so the smaller mipmap levels of the cut atlas hold the same pixels
    /// as those of the full one.
    /// </summary>
    public const int Step = 64;

    /// <summary>Pixels kept clear below the lowest glyph, as between glyphs.</summary>
    public const int Padding = 4;

    /// <summary>The height the atlas needs for glyphs at <paramref name="glyphs"/>; <paramref name="height"/> when nothing can go.</summary>
    public static int NeededHeight(ReadOnlySpan<Rectangle> glyphs, int height)
    {
        var bottom = 0f;
        foreach (var g in glyphs)
            bottom = MathF.Max(bottom, g.Y + g.Height);
        var needed = (int)MathF.Ceiling(bottom) + Padding;
        needed = (needed + Step - 1) / Step * Step;
        return Math.Min(needed, height);
    }

    /// <summary>Replaces the font's atlas texture by one cut to the rows its glyphs use, when that saves anything.</summary>
    public static unsafe void Trim(ref Font font)
    {
        var height = NeededHeight(new ReadOnlySpan<Rectangle>(font.Recs, font.GlyphCount), font.Texture.Height);
        if (height >= font.Texture.Height)
            return;
        var image = Raylib.LoadImageFromTexture(font.Texture);
        if (!Raylib.IsImageValid(image))
            return;
        try
        {
            Raylib.ImageCrop(ref image, new Rectangle(0, 0, image.Width, height));
            var cut = Raylib.LoadTextureFromImage(image);
            if (cut.Id == 0)
                return;
            Raylib.UnloadTexture(font.Texture);
            font.Texture = cut;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
