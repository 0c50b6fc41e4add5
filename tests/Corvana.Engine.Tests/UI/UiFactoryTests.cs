/*
 * Builds a popup with a scrolling list of buttons while it has no host, then attaches it to a
 * screen and checks that layout, visibility and clicks all work from the first drawn frame.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Tests.Support;
using Corvana.Engine.UI;

namespace Corvana.Engine.Tests.UI;

public class UiFactoryTests
{
    [Fact]
    public void A_template_built_off_screen_works_once_attached()
    {
        // templates build their subtree before it joins the host
        var popup = new Node("Popup");
        popup.Rect.Stretch();
        var list = popup.Child("List", Vector2.Zero, new Vector2(600, 400)).AddScrollList(spacing: 10);
        var clicked = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            // The handler needs its own copy: a for loop shares one variable, so every click would
            // otherwise add 6.
            var index = i;
            var row = list.Content.AddChild($"Row{i}");
            row.Rect.SizeDelta = new Vector2(0, 100);
            row.AddButton($"Prize {i}", Color.Blue, Color.White, font: TestFonts.Mono, onClick: () => clicked.Add(index));
        }

        var ui = new UiFixture();
        ui.Screen.AddChild(popup);
        ui.Driver.Draw();

        Assert.Equal(6 * 100 + 5 * 10, list.ContentHeight);
        // Rows are 110 apart, so row 3 begins at 330 and still shows in the 400-high list, while
        // row 4 begins at 440.
        Assert.Equal(["Prize 0", "Prize 1", "Prize 2", "Prize 3"], ui.Driver.VisibleTexts());
        ui.Driver.Click(ui.Driver.RequireLabel("Prize 2").Node);
        Assert.Equal([2], clicked);
        Assert.Equal(new RectF(0, 220, 600, 100), Corvana.Engine.Headless.HeadlessDriver.CanvasRect(list.Content.Find("Row2")!));
    }
}
