/*
 * Checks the rectangles that row, grid and progress bar components produce. Each test builds a
 * container of known size, draws a frame so that the layout is applied, and compares the results
 * with hand-worked numbers. After a property changes, another Draw is needed before the rectangles
 * are read again.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Headless;
using Corvana.Engine.Tests.Support;
using Corvana.Engine.Text;
using Corvana.Engine.UI;

namespace Corvana.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The boxes all start at 0, 0 with only a size, so any other position seen later comes from
    /// the layout.
    /// </summary>
    private static Node[] Children(Node parent, params (float W, float H)[] sizes) =>
        [.. sizes.Select((s, i) => UiFixture.Box(parent, $"c{i}", 0, 0, s.W, s.H))];

    [Fact]
    public void A_column_stacks_children_with_padding_spacing_and_alignment_and_skips_hidden_ones()
    {
        var ui = new UiFixture();
        var column = ui.Box("Column", 100, 200, 400, 600);
        column.AddComponent(new RowLayout { Spacing = 10, Padding = new Padding(20, 30, 40, 50), HorizontalAlign = HorizontalAlign.Center });
        var c = Children(column, (100, 50), (200, 60), (300, 70));
        c[1].SetActive(false);
        UiFixture.Box(column, "Ignored", 5, 5, 10, 10).AddComponent<LayoutIgnore>();
        ui.Driver.Draw();

        // inner width 340 from x 20: a 100-wide child centres at 20 + 120
        Assert.Equal(new RectF(240, 230, 100, 50), HeadlessDriver.CanvasRect(c[0]));
        // The 300-wide child centres at 20 + 20. Its top is 200 + 30 + 50 + 10, because the hidden
        // child adds neither its height nor a gap.
        Assert.Equal(new RectF(140, 290, 300, 70), HeadlessDriver.CanvasRect(c[2]));
        // An ignored child keeps its own 5, 5 offset from the column's corner at 100, 200.
        Assert.Equal(new RectF(105, 205, 10, 10), HeadlessDriver.CanvasRect(column.Find("Ignored")!));
    }

    [Fact]
    public void A_row_can_stretch_children_across_share_its_length_or_grow_to_fit()
    {
        var ui = new UiFixture();
        var row = ui.Box("Row", 0, 0, 490, 100);
        var layout = row.AddComponent(new RowLayout { Direction = LayoutDirection.Horizontal, Spacing = 20, ControlCrossSize = true, ExpandMainSize = true });
        var c = Children(row, (10, 10), (10, 10), (10, 10));
        ui.Driver.Draw();
        // Two gaps of 20 leave 450 of the 490, which is 150 for each child; the cross size raises
        // their height from 10 to 100.
        Assert.Equal([new RectF(0, 0, 150, 100), new RectF(170, 0, 150, 100), new RectF(340, 0, 150, 100)], c.Select(HeadlessDriver.CanvasRect));

        layout.ExpandMainSize = false;
        layout.FitContent = true;
        layout.Padding = Padding.All(5);
        // The first pass stretched the children to 150, so they need a length of their own again
        // before the row can fit itself to them.
        foreach (var child in c)
            child.Rect.SizeDelta = new Vector2(40, 10);
        ui.Driver.Draw();
        Assert.Equal(5 + 40 * 3 + 20 * 2 + 5, row.Rect.Size.X);
        // The third child starts at 5 + 2 * (40 + 20), and padding of 5 on both sides leaves 90 of
        // the height.
        Assert.Equal(new RectF(125, 5, 40, 90), HeadlessDriver.CanvasRect(c[2]));
    }

    [Theory]
    [InlineData(0, 3, 2)] // 400 wide: three 100-wide cells with 20 gaps fit
    [InlineData(2, 2, 3)]
    public void A_grid_fills_rows_left_to_right_and_its_content_height_follows(int columns, int expectColumns, int expectRows)
    {
        var ui = new UiFixture();
        var grid = ui.Box("Grid", 0, 0, 400, 10);
        var layout = grid.AddComponent(new GridLayout { CellSize = new Vector2(100, 80), Spacing = new Vector2(20, 10), Columns = columns, FitContent = true });
        var c = Children(grid, (1, 1), (1, 1), (1, 1), (1, 1), (1, 1));
        ui.Driver.Draw();

        Assert.Equal(expectColumns, layout.ColumnCount(c.Length));
        Assert.Equal(expectRows * 80 + (expectRows - 1) * 10, grid.Rect.Size.Y);
        var last = HeadlessDriver.CanvasRect(c[4]);
        // Remainder gives the column and integer division the row: with three columns the fifth
        // cell is at 120, 90, with two at 0, 180.
        Assert.Equal(new RectF(4 % expectColumns * 120, 4 / expectColumns * 90, 100, 80), last);
    }

    [Fact]
    public void A_progress_bar_stretches_its_fill_to_the_value()
    {
        var ui = new UiFixture();
        var bar = ui.Box("Bar", 100, 100, 400, 20).AddComponent<ProgressBar>();
        bar.Value = 0.25f;
        ui.Driver.Draw();
        Assert.Equal(new RectF(100, 100, 100, 20), HeadlessDriver.CanvasRect(bar.Fill.Node));
        // A value above 1 fills the bar and no more: 400 wide, not 1200.
        bar.Value = 3;
        ui.Driver.Draw();
        Assert.Equal(400, bar.Fill.Rect.Size.X);
    }
}
