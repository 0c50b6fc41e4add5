/*
 * Exercises a scroll list through drags, the wheel and direct calls, and reads back its offset,
 * velocity and the item under a point. Build stacks 100-high buttons in a 500-high list and draws
 * once, so that the content is measured before a test scrolls. Ten items make 1000 units of
 * content and therefore 500 of scroll range.
 */
using System.Numerics;
using Corvana.Engine.Tests.Support;
using Corvana.Engine.UI;

namespace Corvana.Engine.Tests.UI;

public class ScrollListTests
{
    private static (UiFixture Ui, ScrollList List, Button[] Items) Build(int items = 10)
    {
        var ui = new UiFixture();
        var list = ui.Box("List", 0, 0, 600, 500).AddComponent<ScrollList>();
        list.Content.AddComponent(new RowLayout { FitContent = true, Spacing = 0 });
        // Each button is created at 0, 0; the row layout on the content stacks them, so item 3
        // begins at 300.
        var buttons = Enumerable.Range(0, items).Select(i => ui.AddButton(list.Content, $"Item{i}", 0, 0, 600, 100).Button).ToArray();
        ui.Driver.Draw();
        return (ui, list, buttons);
    }

    [Fact]
    public void The_offset_is_clamped_to_the_content_and_the_wheel_moves_by_steps()
    {
        var (ui, list, _) = Build();
        Assert.Equal(500, list.MaxOffset);

        list.ScrollTo(-50);
        Assert.Equal(0, list.Offset);
        list.ScrollTo(9000);
        Assert.Equal(500, list.Offset);

        // A positive wheel step moves back towards the start.
        ui.Driver.Wheel(new Vector2(300, 250), 1);
        Assert.Equal(500 - list.WheelStep, list.Offset);
        ui.Driver.Wheel(new Vector2(300, 800), 1); // outside the list
        Assert.Equal(500 - list.WheelStep, list.Offset);
    }

    [Fact]
    public void Short_content_does_not_scroll()
    {
        // Three items are 300 high, less than the list, so there is no range to scroll and no
        // glide.
        var (ui, list, _) = Build(items: 3);
        ui.Driver.Drag(new Vector2(300, 400), new Vector2(300, 100));
        ui.Driver.RunFor(1);
        Assert.Equal(0, list.Offset);
    }

    [Fact]
    public void A_drag_follows_the_pointer_glides_on_and_stops_at_the_end_without_clicking()
    {
        var (ui, list, items) = Build();
        var clicks = 0;
        foreach (var b in items)
            b.AddClick(() => clicks++);

        // The drag starts on a button, which is why clicks are counted: moving 200 units must
        // scroll and not press it.
        ui.Driver.Drag(new Vector2(300, 450), new Vector2(300, 250), frames: 10);
        var released = list.Offset;
        Assert.InRange(released, 180, 200.01f); // the first 20 units only decide it is a drag
        Assert.True(list.Velocity > 0);

        ui.Driver.RunFor(0.2f);
        Assert.True(list.Offset > released);
        ui.Driver.RunFor(5);
        Assert.Equal(0, list.Velocity);
        Assert.InRange(list.Offset, released, list.MaxOffset);
        Assert.Equal(0, clicks);

        // The list is already at least 180 down, so this fast 400-unit drag has enough travel to
        // reach the end.
        ui.Driver.Drag(new Vector2(300, 450), new Vector2(300, 50), frames: 2);
        ui.Driver.RunFor(5);
        Assert.Equal(list.MaxOffset, list.Offset);
    }

    [Fact]
    public void Scrolling_to_an_item_puts_it_at_the_top_as_far_as_the_content_allows()
    {
        var (ui, list, items) = Build();
        list.ScrollToItem(3);
        ui.Driver.Step();
        Assert.Equal(300, list.Offset);
        // At offset 300 the point 50 below the top falls inside item 3.
        Assert.Equal(items[3], ui.Driver.Ui.Raycast(new Vector2(300, 50))!.Value.Handler);

        // Item 9 begins at 900, beyond the range, so the offset stops at 500.
        list.ScrollToItem(items[9].Node);
        Assert.Equal(500, list.Offset);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.ScrollToItem(10));
    }
}
