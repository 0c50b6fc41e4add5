/*
 * Exercises the allocator that divides a square atlas page into smaller square cells. Allocate
 * gives a position and size, or null when nothing fits; Free takes the same three values back, and
 * four free quarters become one larger cell again. Each test builds its own page and fills it with
 * a known number of cells.
 */
using Corvana.Desktop.Rendering;

namespace Corvana.Desktop.Tests.Rendering;

public class AtlasCellsTests
{
    [Fact]
    public void CellsDoNotOverlapAndAFullPageSaysSo()
    {
        // The ten sizes add up to the page exactly: 3·128² + 3·64² + 4·32² = 65536 = 256².
        var cells = new AtlasCells(256);
        var taken = new List<(int X, int Y, int Size)>();
        foreach (var size in new[] { 128, 64, 64, 32, 128, 64, 32, 32, 32, 128 })
            taken.Add(cells.Allocate(size) ?? throw new InvalidOperationException($"no room for {size}"));

        Assert.Equal(256 * 256, cells.Used);
        Assert.Null(cells.Allocate(32));
        foreach (var a in taken)
        {
            // A cell starts at a multiple of its own size.
            Assert.True(a.X % a.Size == 0 && a.Y % a.Size == 0, $"{a} is off its grid");
            Assert.DoesNotContain(taken, b => b != a && a.X < b.X + b.Size && b.X < a.X + a.Size && a.Y < b.Y + b.Size && b.Y < a.Y + a.Size);
        }
    }

    [Fact]
    public void FreedQuartersJoinSoALargerCellFitsAgain()
    {
        var cells = new AtlasCells(256);
        var small = Enumerable.Range(0, 16).Select(_ => cells.Allocate(64)!.Value).ToList();
        Assert.Null(cells.Allocate(128));

        // the four quarters of the top-left 128 cell, given back in any order
        foreach (var c in small.Where(c => c.X < 128 && c.Y < 128).Reverse())
            cells.Free(c.X, c.Y, c.Size);
        Assert.Equal((0, 0, 128), cells.Allocate(128));

        foreach (var c in small.Where(c => c.X >= 128 || c.Y >= 128))
            cells.Free(c.X, c.Y, c.Size);
        // With the other twelve cells free, this last one lets the joining go on from 128 up to
        // the whole page.
        cells.Free(0, 0, 128);
        Assert.Equal(0, cells.Used);
        Assert.Equal((0, 0, 256), cells.Allocate(256));
    }

    [Fact]
    public void AQuarterStaysApartWhileItsNeighbourIsTaken()
    {
        var cells = new AtlasCells(128);
        var a = cells.Allocate(64)!.Value;
        var b = cells.Allocate(64)!.Value;
        cells.Free(a.X, a.Y, a.Size);
        Assert.Null(cells.Allocate(128));
        cells.Free(b.X, b.Y, b.Size);
        Assert.Equal((0, 0, 128), cells.Allocate(128));
    }
}
