using Corvana.Engine.Text;

namespace Corvana.Desktop.Showcase;

/// <summary>Even advances for when no font file is found, so the screen still lays out (drawn with the built-in font).</summary>
internal sealed class FallbackMetrics : IGlyphMetrics
{
    public float Advance(int codepoint, float size) => 0.6f * size;

    public float LineHeight(float size) => 1.2f * size;

    public float Ascent(float size) => 0.9f * size;
}
