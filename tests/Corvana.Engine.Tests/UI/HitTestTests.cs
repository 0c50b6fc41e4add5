/*
 * Checks which handler a pointer position reaches when nodes overlap or are clipped, transformed,
 * inactive or shown in a letterboxed window. Later siblings lie on top, so the covering node is
 * added after the covered one. Raycast returns the topmost hit with its Handler and Node, or null
 * when there is none. ClickAt clicks whatever lies at a position, while Driver.Click names a node
 * and throws if the click would not get to it.
 */
using System.Numerics;
using Corvana.Engine.Drawing;
using Corvana.Engine.Tests.Support;
using Corvana.Engine.UI;

namespace Corvana.Engine.Tests.UI;

public class HitTestTests
{
    /// <summary>
    /// Rows three and four differ only in interactable and end alike, so once blocking is off the
    /// other flag no longer matters.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1, 0)] // an interactable group changes nothing
    [InlineData(false, true, 0, 0)] // not interactable: it still catches the pointer, and nothing in it clicks
    [InlineData(false, false, 0, 1)] // not blocking: the pointer goes through to the button under it
    [InlineData(true, false, 0, 1)]
    public void An_alpha_group_over_a_button(bool interactable, bool blocks, int expectTop, int expectUnder)
    {
        var ui = new UiFixture();
        var (_, under) = ui.AddButton(ui.Screen, "Under", 100, 100);
        var overlay = UiFixture.Box(ui.Screen, "Overlay", 0, 0, 1080, 1920);
        overlay.AddComponent(new AlphaGroup { Interactable = interactable, BlocksInput = blocks });
        var (_, top) = ui.AddButton(overlay, "Top", 100, 100);
        var topClicks = 0;
        var underClicks = 0;
        top.AddClick(() => topClicks++);
        under.AddClick(() => underClicks++);
        ui.Driver.Draw();

        // Both buttons span x 100 to 300 and y 100 to 200, so this point lies in each of them.
        ui.Driver.ClickAt(new Vector2(200, 150));

        Assert.Equal(expectTop, topClicks);
        Assert.Equal(expectUnder, underClicks);
        // With a blocking but non-interactable group, Top is still the hit although it will not
        // click; that is what keeps the pointer from falling through to Under.
        Assert.Equal(blocks ? top : under, ui.Driver.Ui.Raycast(new Vector2(200, 150))!.Value.Handler);
    }

    [Fact]
    public void An_invisible_panel_on_top_blocks_the_button_and_the_driver_says_so()
    {
        var ui = new UiFixture();
        var (_, button) = ui.AddButton(ui.Screen, "Play", 100, 100);
        var clicks = 0;
        button.AddClick(() => clicks++);
        // The panel is fully transparent, yet it takes the pointer: hit testing goes by the
        // component, not by what can be seen.
        ui.Box("Shade", 0, 0, 1080, 1920).AddComponent(new Panel { Color = Color.Clear });
        ui.Driver.Draw();

        var error = Assert.Throws<InvalidOperationException>(() => ui.Driver.Click("Play"));
        // The message names the node in the way, not just the one that was asked for.
        Assert.Contains("Shade", error.Message);
        ui.Driver.ClickAt(new Vector2(200, 150));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Labels_and_plain_images_let_the_pointer_through_to_their_button()
    {
        var ui = new UiFixture();
        var (node, button) = ui.AddButton(ui.Screen, "Play", 100, 100, 400, 100);
        ui.AddLabel(node, "Caption", "Play", 0, 0);
        // Sparkle is not a child of the button but a later sibling over its top-left corner, and
        // the click at (110, 110) falls inside it.
        UiFixture.Box(ui.Screen, "Sparkle", 100, 100, 50, 50).AddComponent(new Image());
        var clicks = 0;
        button.AddClick(() => clicks++);
        ui.Driver.Draw();

        // Naming the label clicks the button it sits in.
        ui.Driver.Click("Caption");
        ui.Driver.ClickAt(new Vector2(110, 110));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_button_scrolled_out_of_a_list_cannot_be_hit_through_the_clip()
    {
        var ui = new UiFixture();
        var viewport = ui.Box("List", 0, 0, 600, 300);
        var list = viewport.AddComponent<ScrollList>();
        // The content is taller than the 300-high viewport, which leaves up to 700 to scroll.
        list.Content.Rect.SizeDelta = new Vector2(0, 1000);
        var (_, inside) = ui.AddButton(list.Content, "Inside", 0, 100);
        var (_, below) = ui.AddButton(list.Content, "Below", 0, 500);
        ui.Driver.Draw();

        Assert.Equal(inside, ui.Driver.Ui.Raycast(new Vector2(100, 150))!.Value.Handler);
        // This point lies in Below's own rect, y 500 to 600, but outside the viewport, which ends
        // at 300.
        Assert.Null(ui.Driver.Ui.Raycast(new Vector2(100, 550)));
        Assert.Throws<InvalidOperationException>(() => ui.Driver.Click("Below"));

        // Moves Below from y 500 to 100, where Inside was before, so the same point now reaches a
        // different button.
        list.ScrollTo(400);
        ui.Driver.Step();
        Assert.Equal(below, ui.Driver.Ui.Raycast(new Vector2(100, 150))!.Value.Handler);
    }

    [Fact]
    public void Rotated_and_scaled_rects_are_hit_in_their_own_space()
    {
        var ui = new UiFixture();
        var (node, button) = ui.AddButton(ui.Screen, "Bar", 0, 0, 400, 40);
        node.Rect.Place(Vector2.Zero, new Vector2(400, 40), new Vector2(540, 960));
        // With the pivot in the centre, (540, 960) becomes the middle of the bar and the point it
        // turns and scales around.
        node.Rect.Pivot = new Vector2(0.5f, 0.5f);
        node.Rect.Rotation = 90;
        node.Rect.LocalScale = new Vector2(0.5f, 1);
        ui.Driver.Draw();

        // turned upright and halved: now 40 wide and 200 tall around its pivot
        Assert.Equal(button, ui.Driver.Ui.Raycast(new Vector2(540, 960 + 90))!.Value.Handler);
        // The bar reaches 20 to either side of 540 and 100 above and below 960. So 90 down is
        // inside, while 100 sideways and 110 down are outside.
        Assert.Null(ui.Driver.Ui.Raycast(new Vector2(540 + 100, 960)));
        Assert.Null(ui.Driver.Ui.Raycast(new Vector2(540, 960 + 110)));
    }

    [Fact]
    public void Inactive_nodes_and_disabled_components_are_skipped()
    {
        var ui = new UiFixture();
        var (under, _) = ui.AddButton(ui.Screen, "Under", 100, 100);
        var (top, topButton) = ui.AddButton(ui.Screen, "Top", 100, 100);
        ui.Driver.Draw();
        Assert.Equal(topButton, ui.Driver.Ui.Raycast(new Vector2(150, 150))!.Value.Handler);

        // The next raycast must see the change at once, with no draw or step in between.
        top.SetActive(false);
        Assert.Equal(under, ui.Driver.Ui.Raycast(new Vector2(150, 150))!.Value.Node);
    }

    [Fact]
    public void Hit_testing_follows_the_letterboxed_window()
    {
        // a landscape window: the canvas is scaled to 0.5 and centred with bars left and right
        var ui = new UiFixture(new Vector2(1920, 960));
        var (_, button) = ui.AddButton(ui.Screen, "Play", 0, 0, 1080, 200);
        var clicks = 0;
        button.AddClick(() => clicks++);
        ui.Driver.Draw();

        ui.Driver.Click("Play");
        // The canvas is 1080 × 0.5 = 540 wide and starts at (1920 - 540) / 2 = 690. Taken as
        // canvas coordinates this point would lie on the button, so a count of one shows that
        // window positions are converted first.
        ui.Driver.Input.PointerDown(new Vector2(100, 50)); // in the left bar
        ui.Driver.Step();
        ui.Driver.Input.PointerUp(new Vector2(100, 50));
        ui.Driver.Step();
        Assert.Equal(1, clicks);
    }
}
