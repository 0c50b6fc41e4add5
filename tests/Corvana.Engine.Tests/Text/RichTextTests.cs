/*
 * Pins down the small tag language of RichText: bold, colour and sprite tags are consumed, and
 * text that is not a valid tag stays as typed. Parse fills the caller's list with one RichCell per
 * character or sprite, each carrying its colour and bold state, while Plain returns just the
 * visible text.
 */
using Corvana.Engine.Drawing;
using Corvana.Engine.Text;

namespace Corvana.Engine.Tests.Text;

public class RichTextTests
{
    /// <summary>
    /// An opening tag with a bad value stays in the text, yet its closing tag still vanishes, as
    /// the "#12" case shows. A sprite leaves nothing behind, so the spaces on both sides of it
    /// remain and "Get  now " has two in a row.
    /// </summary>
    [Theory]
    [InlineData("Win <color=#FF0000>100</color> coins", "Win 100 coins")]
    [InlineData("<b>Bold</b> and <color=red>red</color>", "Bold and red")]
    [InlineData("Get <sprite index=1/> now <sprite=2>", "Get  now ")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<i>kept</i> <size=40>too</size>", "<i>kept</i> <size=40>too</size>")]
    [InlineData("<color=#12>bad hex</color>", "<color=#12>bad hex")]
    [InlineData("<color=nope>x", "<color=nope>x")]
    [InlineData("<sprite=x> <sprite>", "<sprite=x> <sprite>")]
    [InlineData("unclosed <b", "unclosed <b")]
    public void Known_tags_vanish_and_anything_else_is_shown_as_text(string text, string plain) =>
        Assert.Equal(plain, RichText.Plain(text));

    [Fact]
    public void Colours_nest_and_close_back_to_the_outer_one()
    {
        var cells = new List<RichCell>();
        RichText.Parse("<color=#00FF0080>a<color=blue>b</color>c</color>d<b>e</b>", cells);

        // Cells 0 to 4 are a to e. The alpha digits 80 are hexadecimal, 128 of 255.
        Assert.Equal(new Color(0, 1, 0, 128 / 255f), cells[0].Color);
        Assert.Equal(Color.Blue, cells[1].Color);
        Assert.Equal(cells[0].Color, cells[2].Color);
        Assert.Null(cells[3].Color);
        Assert.True(cells[4].Bold);
        Assert.False(cells[3].Bold);
    }

    [Theory]
    [InlineData("<sprite index=1/>", 1)]
    [InlineData("<sprite=7>", 7)]
    [InlineData("<sprite index=\"3\">", 3)]
    [InlineData("<sprite=12/>", 12)]
    public void Both_sprite_forms_give_the_index(string tag, int index)
    {
        var cells = new List<RichCell>();
        RichText.Parse(tag, cells);
        Assert.Equal(index, Assert.Single(cells).Sprite);
    }

    [Fact]
    public void Plain_text_mode_keeps_tags_as_typed()
    {
        var cells = new List<RichCell>();
        RichText.Parse("<b>x</b>", cells, rich: false);
        // Three characters for the opening tag, one for x and four for the closing tag.
        Assert.Equal(8, cells.Count);
    }
}
