/*
 * Checks TextLayout.Build with a fake face whose widths are round numbers, so wrapping, alignment,
 * sprites and auto-sizing can be compared with exact coordinates. Settings gives the base options
 * that tests vary with a with-expression, Lay builds a layout in a rect at the origin, and Lines
 * joins the runs of each line back into text.
 */
using System.Numerics;
using Corvana.Engine.Drawing;
using Corvana.Engine.Tests.Support;
using Corvana.Engine.Text;

namespace Corvana.Engine.Tests.Text;

// The mono face makes every glyph `size` wide and lines 1.2 × size tall: at size 10 a glyph is 10, a line 12.
public class TextLayoutTests
{
    private static TextSettings Settings(HorizontalAlign h = HorizontalAlign.Left, VerticalAlign v = VerticalAlign.Top) =>
        new() { Font = TestFonts.Mono, BoldFont = TestFonts.MonoBold, Size = 10, HorizontalAlign = h, VerticalAlign = v };

    private static TextLayout Lay(string text, TextSettings settings, float width = 100, float height = 200)
    {
        var layout = new TextLayout();
        layout.Build(text, settings, new RectF(0, 0, width, height));
        return layout;
    }

    /// <summary>
    /// A line may hold several runs where the style changes, so they are joined by line number. A
    /// line without runs would not appear in the result.
    /// </summary>
    private static string[] Lines(TextLayout layout) =>
        [.. layout.Runs.GroupBy(r => r.Line).Select(g => string.Concat(g.Select(r => r.Text)))];

    /// <summary>
    /// A 100-wide line holds ten glyphs. "hello world" needs eleven and breaks at the space, while
    /// "exactly10!" just fits. Spaces at a break disappear, and a longer word starts on a line of
    /// its own and is cut after its tenth glyph, so fifteen letters give ten and five.
    /// </summary>
    [Theory]
    [InlineData("hello world foo", new[] { "hello", "world foo" })]
    [InlineData("abcdefghijklmno", new[] { "abcdefghij", "klmno" })]
    [InlineData("ab  cdefghij", new[] { "ab", "cdefghij" })]
    [InlineData("one\ntwo three four", new[] { "one", "two three", "four" })]
    [InlineData("exactly10!", new[] { "exactly10!" })]
    [InlineData("hi abcdefghijklm", new[] { "hi", "abcdefghij", "klm" })]
    public void Wraps_at_spaces_and_breaks_words_longer_than_the_line(string text, string[] lines) =>
        Assert.Equal(lines, Lines(Lay(text, Settings())));

    [Fact]
    public void Without_wrapping_only_newlines_break()
    {
        var layout = Lay("hello world foo\nbar", Settings() with { Wrap = false });
        Assert.Equal(["hello world foo", "bar"], Lines(layout));
        // Fifteen glyphs are 150 wide in a rect of 100.
        Assert.True(layout.Overflows);
    }

    /// <summary>
    /// Centred, x is (100 - 40) / 2 = 30 and y is (100 - 12) / 2 = 44; at the far edges they are
    /// 100 - 40 = 60 and 100 - 12 = 88. Counting the trailing space would give 25 and 50 for x.
    /// </summary>
    [Theory]
    [InlineData(HorizontalAlign.Left, VerticalAlign.Top, 0, 0)]
    [InlineData(HorizontalAlign.Center, VerticalAlign.Middle, 30, 44)]
    [InlineData(HorizontalAlign.Right, VerticalAlign.Bottom, 60, 88)]
    public void Aligns_each_line_and_the_block_in_the_rect(HorizontalAlign h, VerticalAlign v, float x, float y)
    {
        // "abcd" is 40 wide in a 100 × 100 rect; the block is one 12-high line; the trailing space does not count
        var run = Assert.Single(Lay("abcd ", Settings(h, v), 100, 100).Runs);
        Assert.Equal(new Vector2(x, y), run.Origin);
    }

    [Fact]
    public void Lines_are_spaced_by_the_line_height_times_the_spacing()
    {
        var layout = Lay("a\nb\nc", Settings(v: VerticalAlign.Bottom) with { LineSpacing = 1.5f }, 100, 100);
        // Lines start 12 × 1.5 = 18 apart, so the block is 12 + 2 × 18 = 48 tall and begins at 100
        // - 48 = 52. The extra spacing goes between lines, not below the last.
        Assert.Equal([52f, 70f, 88f], layout.Runs.Select(r => r.Origin.Y));
        Assert.Equal(12 + 2 * 18f, layout.Extent.Y);
    }

    [Fact]
    public void Colour_and_bold_tags_split_runs_where_they_change()
    {
        var layout = Lay("a<color=#FF0000>bc</color><b>d</b>e", Settings());
        var runs = layout.Runs;
        Assert.Equal(["a", "bc", "d", "e"], runs.Select(r => r.Text));
        Assert.Equal([0f, 10f, 30f, 45f], runs.Select(r => r.Origin.X)); // bold glyphs are 15 wide
        Assert.Null(runs[0].Color);
        Assert.Equal(Color.Red, runs[1].Color);
        Assert.True(runs[2].Bold);
    }

    [Fact]
    public void Sprites_take_a_line_high_box_and_push_the_text_on()
    {
        var settings = Settings() with { SpriteAspect = i => i == 1 ? 2f : 1f };
        var layout = Lay("x<sprite=0>y<sprite index=1/>z", settings);

        // A sprite is as tall as the line, and its width is that height times its aspect. Sprite 0
        // covers x 10 to 22, y follows up to 32, and sprite 1 with aspect 2 covers 32 to 56, where
        // z starts.
        Assert.Equal(
            [new SpriteBox(0, new RectF(10, 0, 12, 12), null, 0), new SpriteBox(1, new RectF(32, 0, 24, 12), null, 0)],
            layout.Sprites);
        Assert.Equal([0f, 22f, 56f], layout.Runs.Select(r => r.Origin.X));
    }

    [Fact]
    public void A_sprite_wraps_like_a_word()
    {
        var layout = Lay("abcdefgh <sprite=0>", Settings());
        // Eight glyphs and the space take 90, so the 12-wide sprite would end at 102 and moves to
        // the start of the second line.
        Assert.Equal(new RectF(0, 12, 12, 12), Assert.Single(layout.Sprites).Box);
    }

    [Fact]
    public void Auto_size_picks_the_largest_whole_size_that_fits_without_breaking_words()
    {
        // "hello world" at size s is 11 s wide on one line (fits to 9), or two lines 2.4 s high (fits to 8)
        var layout = Lay("hello world", Settings() with { Size = 40, AutoSize = true, MinSize = 4 }, 100, 20);
        Assert.Equal(9, layout.Size); // 11 × 9 = 99 on one line
        Assert.False(layout.Overflows);

        // At 20 two lines are 48 tall in a height of 20, but MinSize stops the search, so the text
        // keeps that size and the layout reports the overflow.
        var floor = Lay("hello world", Settings() with { Size = 40, AutoSize = true, MinSize = 20 }, 100, 20);
        Assert.Equal(20, floor.Size);
        Assert.True(floor.Overflows);
    }
}
