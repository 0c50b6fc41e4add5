/*
 * Tests three helpers that adjust nodes to their surroundings: grid cell sizes taken from the
 * grid's own rectangle, label fonts picked by role, and objects hidden by platform. Each test
 * builds nodes on the host of a FrameStepper, attaches the component, steps one frame so that it
 * can act, and then reads the result back from the node or label. The helpers at the end supply a
 * grid of fixed size and font faces that need no real font data.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Headless;
using Corvana.Engine.Text;
using Corvana.Engine.UI;
using Corvana.Presentation.Fonts;
using Corvana.Presentation.Layout;
using Halvo;

namespace Corvana.Tests.Presentation;

/// <summary>
/// The tests touch static state, such as the current platform and the log. xUnit runs the tests of
/// one collection one after another, so they cannot disturb each other through it.
/// </summary>
[Collection(GlobalState.Name)]
public sealed class LayoutHelpersTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the reset runs before each of them. Field
    /// initializers run in order, which puts it ahead of the stepper.
    /// </summary>
    private readonly CaptureLogSink _log = GlobalState.Reset();
    private readonly FrameStepper _stepper = new();

    /// <summary>
    /// The grid is 300 by 300 and the missing count is rounded up: 7 children in 3 columns need 3
    /// rows, so a cell is 100 by 100. The ratio then multiplies the controlling side, so 1.5 gives
    /// a height of 150 and 0.5 a width of 50. FitInBounds starts from 150 by 150 and narrows the
    /// width to 75.
    /// </summary>
    [Theory]
    [InlineData(false, 0, true, 3, 7, AspectRatioType.None, 1f, 100f, 100f)]
    [InlineData(false, 0, true, 3, 7, AspectRatioType.WidthControlsHeight, 1.5f, 100f, 150f)]
    [InlineData(false, 0, true, 3, 7, AspectRatioType.HeightControlsWidth, 0.5f, 50f, 100f)]
    [InlineData(true, 2, false, 0, 7, AspectRatioType.None, 1f, 75f, 150f)]       // 2 rows of 4
    [InlineData(true, 2, false, 0, 0, AspectRatioType.None, 1f, 100f, 150f)]      // no children: the maximum count (6)
    [InlineData(false, 0, true, 2, 4, AspectRatioType.FitInBounds, 0.5f, 75f, 150f)]
    public void A_grid_sizes_its_cells_from_its_fixed_rows_or_columns(bool fixedRows, int rows, bool fixedColumns, int columns, int children,
        AspectRatioType aspect, float ratio, float w, float h)
    {
        var grid = Grid(children);
        var sizer = grid.AddComponent(new Grid_SetCellSize
        {
            _fixedRows = fixedRows, _rows = rows, _fixedColumns = fixedColumns, _columns = columns, _maxChildCount = 6,
            _aspectRatioType = aspect, _elementAspectRatio = ratio,
        });
        _stepper.Step();

        Assert.Equal(new Vector2(w, h), grid.GetComponent<GridLayout>()!.CellSize);
        // Calling Apply by hand must give the same size as the frame did, so sizing a second time
        // changes nothing.
        Assert.Equal(new Vector2(w, h), sizer.Apply());
    }

    /// <summary>
    /// A negative count is refused in the same way as zero, since neither can divide the rectangle.
    /// </summary>
    [Theory]
    [InlineData(true, 0, false, 0)]
    [InlineData(false, 0, true, 0)]
    [InlineData(true, -1, false, 0)]
    public void A_grid_with_zero_fixed_rows_or_columns_keeps_its_cells_and_says_why(bool fixedRows, int rows, bool fixedColumns, int columns)
    {
        var grid = Grid(7);
        grid.AddComponent(new Grid_SetCellSize { _fixedRows = fixedRows, _rows = rows, _fixedColumns = fixedColumns, _columns = columns });
        _stepper.Step();

        // The test never sets CellSize, so this is the size the layout already had before the
        // sizer ran.
        Assert.Equal(new Vector2(100, 100), grid.GetComponent<GridLayout>()!.CellSize);
        Assert.Contains(_log.Lines, l => l.Channel == LogChannel.Warning && l.Text.Contains("cannot size its cells", StringComparison.Ordinal));
    }

    [Fact]
    public void Fonts_come_from_the_first_entry_of_their_role_and_a_label_keeps_its_own_when_there_is_none()
    {
        var (a, b, rich, own) = (Face("a"), Face("b"), Face("rich"), Face("own"));
        // Title is listed twice to show that the first entry wins, for its plain and its rich font
        // alike.
        var fonts = new FontManager([new(FontType.Title, a, rich), new(FontType.Title, b, b), new(FontType.Button, null, null)]);
        Assert.Same(a, fonts.GetFont(FontType.Title));
        Assert.Same(rich, fonts.GetRichFont(FontType.Title));
        Assert.Null(fonts.GetFont(FontType.Body));

        var root = _stepper.Host.AddRoot("screen");
        var title = root.AddChild("title").AddComponent(new Label { Font = own, RichText = false });
        title.Node.AddComponent(new FontSetter { Type = FontType.Title, Fonts = fonts });
        // No entry exists for Body, so GetFont gives null and the setter must leave the label's
        // own font in place.
        var body = root.AddChild("body").AddComponent(new Label { Font = own });
        body.Node.AddComponent(new FontSetter { Type = FontType.Body, Fonts = fonts });
        var richLabel = root.AddChild("rich").AddComponent(new Label { Font = own, RichText = true });
        richLabel.Node.AddComponent(new FontSetter { Type = FontType.Title, Fonts = fonts });
        _stepper.Step();

        Assert.Same(a, title.Font);
        Assert.Same(own, body.Font);
        Assert.Same(rich, richLabel.Font);
    }

    /// <summary>
    /// Only the mark for the running platform counts: a desktop object marked for Android stays
    /// visible, and so does one on Apple.
    /// </summary>
    [Theory]
    [InlineData(GamePlatform.Desktop, false, true, false)]
    [InlineData(GamePlatform.Desktop, true, false, true)]
    [InlineData(GamePlatform.Android, true, false, false)]
    [InlineData(GamePlatform.Apple, true, false, true)]
    public void Objects_hide_on_the_platforms_they_are_marked_for(GamePlatform platform, bool forAndroid, bool forDesktop, bool shown)
    {
        // The platform is static, so the finally block restores it even when the assertion fails;
        // otherwise later tests would run on the wrong platform.
        var old = HideOnPlatforms.Current;
        HideOnPlatforms.Current = platform;
        try
        {
            var node = _stepper.Host.AddRoot("store-button");
            node.AddComponent(new HideOnPlatforms { _hideForAndroid = forAndroid, _hideForDesktop = forDesktop });
            _stepper.Step();
            Assert.Equal(shown, node.ActiveSelf);
        }
        finally
        {
            HideOnPlatforms.Current = old;
        }
    }

    /// <summary>
    /// Gives the 300 by 300 rectangle that the expected cell sizes are divided from. The children
    /// are added before the caller attaches the sizer, so their count is known by the first frame.
    /// </summary>
    private Node Grid(int children)
    {
        var grid = _stepper.Host.AddRoot("grid");
        grid.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 300));
        grid.AddComponent(new GridLayout());
        for (var i = 0; i < children; i++)
            grid.AddChild($"cell {i}");
        return grid;
    }

    private static FontFace Face(string name) => new(name, "", new NoMetrics());

    /// <summary>
    /// Makes each measure a plain multiple of the font size, so a label can be laid out in a frame
    /// without glyph data.
    /// </summary>
    private sealed class NoMetrics : IGlyphMetrics
    {
        public float Advance(int codepoint, float size) => size / 2;

        public float LineHeight(float size) => size;

        public float Ascent(float size) => size * 0.8f;
    }
}
