namespace Corvana.Engine.Resources;

/// <summary>
/// A picture known by name, with its pixel size read from the file. The pixels are loaded by
/// the renderer, which keeps its texture in <see cref="BackendHandle"/> the first time it draws.
/// </summary>
public sealed class Picture
{
    public Picture(string name, int width, int height, string? filePath)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Name = name;
        Width = width;
        Height = height;
        FilePath = filePath;
    }

    /// <summary>The file's base name, which is how screens and server data refer to it.</summary>
    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Full path of the file, or null for a picture that has no file (the placeholder).</summary>
    public string? FilePath { get; }

    /// <summary>True for the stand-in returned for a missing picture; the renderer draws it as a checker board.</summary>
    public bool IsPlaceholder { get; private init; }

    /// <summary>
    /// True for a picture that is only a white disc filling its square, its edge about a pixel soft: a renderer may
    /// draw it as a shape of the tint's colour instead of sampling it, which costs a software renderer far less.
    /// </summary>
    public bool IsPlainDisc { get; init; }

    /// <summary>The renderer's own object for this picture (a texture), filled lazily by the renderer.</summary>
    public object? BackendHandle { get; set; }

    public float AspectRatio => (float)Width / Height;

    /// <summary>A visible stand-in for a picture that is not there, named after the missing one.</summary>
    public static Picture Placeholder(string missingName) =>
        new(missingName, PlaceholderSize, PlaceholderSize, filePath: null) { IsPlaceholder = true };

    public const int PlaceholderSize = 64;

    public override string ToString() => $"{Name} ({Width}×{Height})";
}
