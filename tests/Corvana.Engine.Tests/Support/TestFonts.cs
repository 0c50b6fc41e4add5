using Corvana.Engine.Text;

namespace Corvana.Engine.Tests.Support;

/// <summary>Fonts for tests: a fixed-width fake for exact layout numbers, and a real TTF for end-to-end checks.</summary>
public static class TestFonts
{
    private static readonly Lazy<FontFace> _real = new(LoadReal);

    /// <summary>Every glyph is one em wide; lines are 1.2 em.</summary>
    public static FontFace Mono { get; } = new("mono", "mono.ttf", new MonoMetrics());

    /// <summary>A wider face for bold runs: 1.5 em per glyph.</summary>
    public static FontFace MonoBold { get; } = new("mono-Bold", "mono-bold.ttf", new MonoMetrics(1.5f));

    /// <summary>The game's bundled font when the checkout has one, else the system's DejaVu Sans.</summary>
    public static FontFace Real => _real.Value;

    private static FontFace LoadReal()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var fonts = Path.Combine(dir.FullName, "assets", "fonts");
            if (Directory.Exists(fonts) && Directory.GetFiles(fonts, "*.ttf").Order(StringComparer.Ordinal).FirstOrDefault() is { } file)
                return new FontFace("bundled", file, TrueTypeMetrics.Load(file));
        }

        const string fallback = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        return new FontFace("DejaVuSans", fallback, TrueTypeMetrics.Load(fallback));
    }

    private sealed class MonoMetrics(float em = 1f) : IGlyphMetrics
    {
        public float Advance(int codepoint, float size) => size * em;

        public float LineHeight(float size) => size * 1.2f;

        public float Ascent(float size) => size * 0.9f;
    }
}
