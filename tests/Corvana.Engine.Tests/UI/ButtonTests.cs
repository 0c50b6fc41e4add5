/*
 * Tests Button through direct Click calls and through pointer input sent by the headless driver.
 * Each test builds its tree on a UiFixture and draws once before it sends input. Driver.Click
 * looks a node up by name and throws when its button cannot be clicked, whereas ClickAt sends the
 * click to a position and lets it come to nothing. PointerDown and PointerUp are each followed by
 * a Step, so the pressed state can be examined in between.
 */
using System.Numerics;
using Corvana.Engine.Drawing;
using Corvana.Engine.Tests.Support;
using Corvana.Engine.UI;

namespace Corvana.Engine.Tests.UI;

public class ButtonTests
{
    [Fact]
    public void Handlers_run_in_the_order_added_and_a_failing_one_does_not_stop_the_rest()
    {
        var ui = new UiFixture();
        var errors = new List<Exception>();
        // A handler's exception ends up here instead of leaving the click, which is what lets the
        // third handler run.
        ui.Host.OnError = errors.Add;
        var (_, button) = ui.AddButton(ui.Screen, "Go", 0, 0);
        var order = new List<int>();
        button.AddClick(() => order.Add(1));
        button.AddClick(() => throw new InvalidOperationException("boom"));
        button.AddClick(() => order.Add(3));
        ui.Driver.Draw();

        ui.Driver.Click("Go");

        Assert.Equal([1, 3], order);
        Assert.Equal("boom", Assert.Single(errors).Message);
        button.RemoveAllClicks();
        ui.Driver.Click("Go");
        Assert.Equal([1, 3], order);
    }

    [Fact]
    public void A_non_interactable_button_or_group_ignores_clicks_and_the_driver_refuses()
    {
        var ui = new UiFixture();
        var group = ui.Box("Popup", 0, 0, 1080, 1920).AddComponent<AlphaGroup>();
        var (_, button) = ui.AddButton(group.Node, "Go", 0, 0);
        var clicks = 0;
        button.AddClick(() => clicks++);
        ui.Driver.Draw();

        button.Interactable = false;
        // False means the click was refused and no handler ran.
        Assert.False(button.Click());
        Assert.Contains("not interactable", Assert.Throws<InvalidOperationException>(() => ui.Driver.Click("Go")).Message);
        ui.Driver.ClickAt(new Vector2(50, 50));

        button.Interactable = true;
        // The button's own flag is true again, so the refusal now comes from the group on its
        // parent.
        group.Interactable = false;
        Assert.False(button.Click());
        ui.Driver.ClickAt(new Vector2(50, 50));
        Assert.Equal(0, clicks);

        group.Interactable = true;
        Assert.True(button.Click());
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_click_needs_the_release_over_the_same_button()
    {
        var ui = new UiFixture();
        var (_, a) = ui.AddButton(ui.Screen, "A", 0, 0);
        var (_, b) = ui.AddButton(ui.Screen, "B", 0, 300);
        var clicks = new List<string>();
        a.AddClick(() => clicks.Add("A"));
        b.AddClick(() => clicks.Add("B"));
        ui.Driver.Draw();
        var input = ui.Driver.Input;

        // A covers y 0 to 100 and B 300 to 400, so the press belongs to A and the release to
        // neither's click. A must also let go of its pressed state although the pointer came up
        // elsewhere.
        input.PointerDown(new Vector2(50, 50));
        ui.Driver.Step();
        Assert.True(a.IsPressed);
        input.PointerUp(new Vector2(50, 350)); // released over B
        ui.Driver.Step();

        Assert.Empty(clicks);
        Assert.False(a.IsPressed);
    }

    [Fact]
    public void Pressing_tints_the_image_and_scales_when_asked()
    {
        var ui = new UiFixture();
        var (node, button) = ui.AddButton(ui.Screen, "Go", 0, 0);
        button.PressedScale = 0.9f;
        var image = node.GetComponent<Image>()!;
        ui.Driver.Draw();

        ui.Driver.Input.PointerDown(new Vector2(50, 50));
        ui.Driver.Step();
        Assert.Equal(button.PressedTint, image.StateTint);
        Assert.Equal(new Vector2(0.9f), node.Rect.LocalScale);
        // The drawn colour is the image's own colour times the tint, so this shows the tint
        // reaching the renderer and not just the property.
        Assert.Equal(Color.Blue * button.PressedTint, ui.Driver.Renderer.From(image).Single().Color);

        ui.Driver.Input.PointerUp(new Vector2(50, 50));
        ui.Driver.Step();
        // White is the neutral tint: multiplying by it leaves the colour as it is.
        Assert.Equal(Color.White, image.StateTint);
        Assert.Equal(Vector2.One, node.Rect.LocalScale);
    }
}
