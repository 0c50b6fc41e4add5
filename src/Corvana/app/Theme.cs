/*
 * Gives the app's screens one palette, two fonts and a few builders, so they share the same look.
 * Child, FullScreen and RoundedPanel pass straight through to UiFactory, while Text and PillButton
 * add the house style on top. Fonts are read from disk the first time either font property is
 * used, and the outcome is remembered in a static flag for the rest of the run.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Corvana.Engine.Text;
using Corvana.Engine.UI;

namespace Corvana.App;

/// <summary>The first screen's colours, type and small builders: bright, rounded, friendly.</summary>
public static class Theme
{
    public static readonly Color Background = Color.FromHex("#3B1D8F");
    public static readonly Color Card = Color.FromHex("#5B2FD1");
    public static readonly Color Sun = Color.FromHex("#FFC531");
    public static readonly Color Go = Color.FromHex("#22C55E");
    public static readonly Color Warn = Color.FromHex("#FF5A5F");
    public static readonly Color Ink = Color.FromHex("#2A1260");
    /// <summary>
    /// Partly transparent, so the screen behind a popup stays visible but dimmed.
    /// </summary>
    public static readonly Color Shade = Color.FromHex("#120633").WithAlpha(0.72f);

    /// <summary>The bars around the canvas when the window has another shape: darker than any screen, dimmed ones too.</summary>
    public static readonly Color Letterbox = Color.FromHex("#140830");

    public const string TitleFontName = "Fredoka-Bold";
    public const string BodyFontName = "Nunito-Bold";

    private static bool _fontsLoaded;

    public static FontFace? TitleFont => LoadFonts(TitleFontName);

    public static FontFace? BodyFont => LoadFonts(BodyFontName);

    public static Pictures Pictures => Pictures.Default;

    /// <summary>A font by name from the assets, loaded once; none (the built-in face) when the assets are missing.</summary>
    private static FontFace? LoadFonts(string name)
    {
        if (!_fontsLoaded)
        {
            // Set before the attempt, so a failed load is not repeated each time a label asks for
            // a font.
            _fontsLoaded = true;
            try
            {
                // The listed file and data errors are logged as a warning and the text falls back
                // to the default face. Any other exception reaches the caller.
                Fonts.LoadDirectory(AssetPaths.Fonts);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or DirectoryNotFoundException)
            {
                Halvo.Debug.Log("Fonts could not be loaded: " + e.Message, Halvo.LogLevel.Warning);
            }
        }
        // A name that was not loaded also gets the default face, so a misspelt font name shows up
        // only as the wrong look.
        return Fonts.Get(name) ?? Fonts.Default;
    }

    public static Node Child(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default) =>
        UiFactory.Child(parent, name, anchor, size, position);

    public static Node FullScreen(Node parent, string name) => UiFactory.StretchedChild(parent, name);

    public static Panel RoundedPanel(Node node, Color color, float radius) => UiFactory.AddPanel(node, color, radius);

    /// <summary>
    /// The title flag picks the font only; size and colour are up to the caller. Text is always
    /// centred both ways in its node.
    /// </summary>
    public static Label Text(Node node, string text, float size, Color color, bool title = false, bool wrap = false)
    {
        var label = node.AddComponent(new Label
        {
            Font = title ? TitleFont : BodyFont,
            FontSize = size,
            Color = color,
            HorizontalAlign = HorizontalAlign.Center,
            VerticalAlign = VerticalAlign.Middle,
            Wrap = wrap,
        });
        label.Text = text;
        return label;
    }

    /// <summary>A rounded pill button with a centred caption.</summary>
    public static Button PillButton(Node parent, string name, string caption, Color color, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var node = Child(parent, name, anchor, size, position);
        // Half the height as radius makes the ends full semicircles: a button 150 high gets 75.
        RoundedPanel(node, color, size.Y / 2);
        var button = node.AddComponent(new Button { PressedScale = 0.94f });
        // The caption box is 40 narrower and 20 lower than the button, leaving 20 at each side and
        // 10 above and below. WinPopupLayout finds this node by the name "Label".
        var label = Child(node, "Label", new Vector2(0.5f, 0.5f), size - new Vector2(40, 20));
        // Caption size follows the button's height, so 150 gives 69. The width is not considered,
        // so a long caption needs a wider button.
        Text(label, caption, size.Y * 0.46f, Color.White, title: true);
        return button;
    }
}
