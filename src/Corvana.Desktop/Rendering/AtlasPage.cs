using Raylib_cs;

namespace Corvana.Desktop.Rendering;

/// <summary>
/// One texture shared by many pictures, so that drawing them one after another is one draw call. Pictures are
/// square with sides that are powers of two; each gets a cell the size of the level it keeps (see
/// <see cref="PictureLevel"/>) in a quadtree, so cell edges stay on whole pixels at every mipmap level and neighbours
/// do not bleed into each other until a cell is a pixel. Cells given back join up again (see <see cref="AtlasCells"/>).
/// </summary>
internal sealed class AtlasPage : IDisposable
{
    /// <summary>
    /// Side of every page. Pages keep only the mipmap levels their pictures are drawn at, so a screen's pictures fit one;
    /// a larger window fills more of it, and then further pages.
    /// </summary>
    public const int Size = 1024;

    public const int MinCell = 16;
    public const int MaxCell = 512;

    private readonly AtlasCells _cells;
    private bool _mipmapsStale;

    private AtlasPage(Texture2D texture, int side)
    {
        Texture = texture;
        Side = side;
        _cells = new AtlasCells(side);
    }

    public Texture2D Texture { get; }

    /// <summary>Width and height of the page in pixels.</summary>
    public int Side { get; }

    public int Used => _cells.Used;

    /// <summary>A new empty page of <paramref name="side"/> pixels square, or null when the texture cannot be made.</summary>
    public static AtlasPage? Create(int side = Size)
    {
        var blank = Raylib.GenImageColor(side, side, new Color(0, 0, 0, 0));
        var texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        if (texture.Id == 0)
            return null;
        return new AtlasPage(texture, side);
    }

    /// <summary>Clear pixels every shared picture keeps along its edges, so neighbours sampled across a cell edge add nothing.</summary>
    public const int ClearFrame = 8;

    /// <summary>Whether a picture of this size belongs in a page at all.</summary>
    public static bool Fits(int width, int height) =>
        width == height && width >= MinCell && width <= MaxCell && (width & (width - 1)) == 0;

    /// <summary>Whether the picture can share a page: a square power of two, large enough to keep a clear frame.</summary>
    public static bool Fits(Image image) => Fits(image.Width, image.Height) && image.Width > 4 * ClearFrame;

    // whether the picture's outer pixels are already clear all round
    private static unsafe bool HasClearFrame(Image image)
    {
        var colors = Raylib.LoadImageColors(image);
        try
        {
            var (w, h) = (image.Width, image.Height);
            for (var y = 0; y < h; y++)
            {
                var edgeRow = y < ClearFrame || y >= h - ClearFrame;
                for (var x = 0; x < w; x++)
                {
                    if (!edgeRow && x == ClearFrame)
                        x = w - ClearFrame;
                    if (colors[y * w + x].A != 0)
                        return false;
                }
            }

            return true;
        }
        finally
        {
            Raylib.UnloadImageColors(colors);
        }
    }

    /// <summary>
    /// Copies <paramref name="image"/>, reduced to its mipmap level <paramref name="kept"/> pixels square, into a free
    /// cell; its place, or null when the page is full. A picture drawn right up to its edges is shrunk a little
    /// inside its cell to give it the clear frame.
    /// </summary>
    public (Rectangle Source, Rectangle Cell)? Add(Image image, int kept)
    {
        if (kept > image.Width || kept < 1 || image.Width % kept != 0)
            throw new ArgumentOutOfRangeException(nameof(kept));
        if (_cells.Allocate(kept) is not { } cell)
            return null;
        var scale = (float)kept / image.Width;
        var whole = new Rectangle(cell.X, cell.Y, kept, kept);
        // the frame is checked and made at full size, so every level keeps the share of it the full picture has
        if (HasClearFrame(image))
        {
            var copy = Raylib.ImageCopy(image);
            Raylib.ImageFormat(ref copy, PixelFormat.UncompressedR8G8B8A8);
            Upload(cell, copy, kept);
            Raylib.UnloadImage(copy);
            return (whole, whole);
        }

        var inner = image.Width - 2 * ClearFrame;
        var framed = Raylib.GenImageColor(image.Width, image.Height, new Color(0, 0, 0, 0));
        var shrunk = Raylib.ImageCopy(image);
        Raylib.ImageFormat(ref shrunk, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageResize(ref shrunk, inner, inner);
        Raylib.ImageDraw(ref framed, shrunk, new Rectangle(0, 0, inner, inner), new Rectangle(ClearFrame, ClearFrame, inner, inner), new Color(255, 255, 255, 255));
        Upload(cell, framed, kept);
        Raylib.UnloadImage(shrunk);
        Raylib.UnloadImage(framed);
        return (new Rectangle(cell.X + ClearFrame * scale, cell.Y + ClearFrame * scale, inner * scale, inner * scale), whole);
    }

    /// <summary>Gives back a cell that <see cref="Add"/> returned; nothing may draw from it any more.</summary>
    public void Free(Rectangle cell)
    {
        _cells.Free((int)cell.X, (int)cell.Y, (int)cell.Width);
    }

    /// <summary>Rebuilds the smaller levels once after pictures were added, before the page is drawn from.</summary>
    public void RefreshMipmaps()
    {
        if (!_mipmapsStale)
            return;
        _mipmapsStale = false;
        var texture = Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
    }

    public void Dispose() => Raylib.UnloadTexture(Texture);

    // an RGBA copy the page may change: it is halved in place down to the kept side
    private unsafe void Upload((int X, int Y, int Size) cell, Image rgba, int kept)
    {
        var side = rgba.Width;
        var pixels = new Span<byte>(rgba.Data, side * side * 4);
        for (; side > kept; side /= 2)
            PictureLevel.Halve(pixels, side);
        Raylib.UpdateTextureRec(Texture, new Rectangle(cell.X, cell.Y, side, side), rgba.Data);
        _mipmapsStale = true;
    }
}
