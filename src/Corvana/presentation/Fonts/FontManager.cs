using Corvana.Engine.Text;

namespace Corvana.Presentation.Fonts;

/// <summary>The game's fonts by role; the first entry of a role wins.</summary>
public sealed class FontManager(IReadOnlyList<GameFont> gameFonts)
{
    private readonly IReadOnlyList<GameFont> _gameFonts = gameFonts ?? throw new ArgumentNullException(nameof(gameFonts));

    /// <summary>The one the game uses; none until the app sets it.</summary>
    public static FontManager? Instance { get; set; }

    public FontFace? GetFont(FontType type) => _gameFonts.FirstOrDefault(f => f.FontType == type)?.Font;

    public FontFace? GetRichFont(FontType type) => _gameFonts.FirstOrDefault(f => f.FontType == type)?.RichFont;
}
