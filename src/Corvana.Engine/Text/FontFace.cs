namespace Corvana.Engine.Text;

/// <summary>A font file plus the metrics layout needs. The renderer loads the file itself when it first draws with it.</summary>
public sealed class FontFace(string name, string filePath, IGlyphMetrics metrics)
{
    public string Name { get; } = name;

    public string FilePath { get; } = filePath;

    public IGlyphMetrics Metrics { get; } = metrics;

    /// <summary>The renderer's own handle, filled lazily.</summary>
    public object? BackendHandle { get; set; }
}

/// <summary>Glyph measurements in pixels for a given font size, identical headless and in the window.</summary>
public interface IGlyphMetrics
{
    float Advance(int codepoint, float size);

    float LineHeight(float size);

    float Ascent(float size);
}
