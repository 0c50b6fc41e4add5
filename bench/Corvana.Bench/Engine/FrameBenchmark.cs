/*
 * Measures one headless frame of a crowded interface. Setup builds a grid of cards once, sets some
 * icons scaling, and steps the driver before any timing; Frame then steps that same driver, so
 * each call carries on from the state the last one left. FixedMetrics works out glyph sizes by
 * plain arithmetic, which keeps text layout the same from run to run.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Headless;
using Corvana.Engine.Text;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;

namespace Corvana.Bench.Engine;

/// <summary>One frame (update, layout, recording draw) of a busy screen: about 2,000 nodes and 200 running tweens.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 5)]
public class FrameBenchmark
{
    /// <summary>
    /// With 26 rows a card this makes 650 rows; each adds a label and an icon, so 1,950 nodes, and
    /// with 25 cards, the grid and the screen 1,977.
    /// </summary>
    private const int Cards = 25;
    private const int RowsPerCard = 26;
    private const int Tweens = 200;

    private HeadlessDriver _driver = null!;

    public int NodeCount { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _driver = new HeadlessDriver();
        var font = new FontFace("bench", "bench.ttf", new FixedMetrics());
        var screen = _driver.Host.AddRoot("Screen");
        screen.Rect.Stretch();
        var grid = screen.AddChild("Cards");
        grid.Rect.Stretch();
        grid.AddComponent(new GridLayout { CellSize = new Vector2(200, 380), Spacing = new Vector2(10, 10), Columns = 5 });
        var animated = new List<Node>();
        for (var c = 0; c < Cards; c++)
        {
            var card = grid.AddChild($"Card{c}");
            card.AddComponent(new Panel { Color = new Color(0.2f, 0.3f, 0.8f), CornerRadius = 16 });
            card.AddComponent(new AlphaGroup());
            card.AddComponent(new RowLayout { Spacing = 2, Padding = Padding.All(4), ControlCrossSize = true });
            for (var r = 0; r < RowsPerCard; r++)
            {
                var row = card.AddChild($"Row{r}");
                row.Rect.SizeDelta = new Vector2(190, 12);
                row.AddComponent(new Image { Color = Color.White });
                row.AddComponent<Button>().AddClick(static () => { });
                var label = row.AddChild("Label");
                label.Rect.Stretch();
                label.AddComponent(new Label { Font = font, FontSize = 10, Text = $"Row <color=#FFCC00>{r}</color> of card {c}" });
                var icon = row.AddChild("Icon");
                icon.Rect.Place(new Vector2(1, 0.5f), new Vector2(10, 10));
                icon.AddComponent(new Image { Color = Color.Yellow });
                animated.Add(icon);
            }
        }

        // Spreads the tweens evenly over the 650 icons: i = 0, 1, 2, 3, 4 picks 0, 3, 6, 9, 13 and
        // the last picks 646. No icon is picked twice while Tweens stays at or below the icon
        // count. Durations cycle through 0.5 to 1.1 s, so neighbours do not turn back together.
        for (var i = 0; i < Tweens; i++)
            animated[i * animated.Count / Tweens].ScaleTo(1.2f, 0.5f + i % 7 * 0.1f).SetLoops(-1, yoyo: true);

        NodeCount = 1 + screen.Descendants().Count();
        _driver.Step(5);
        Console.WriteLine($"// {NodeCount} nodes, {_driver.Host.Tweens.Count} tweens, {_driver.Renderer.Commands.Count} draw calls per frame");
    }

    [Benchmark]
    public int Frame()
    {
        // The count is returned so that BenchmarkDotNet consumes a result of the work.
        _driver.Step();
        return _driver.Renderer.Commands.Count;
    }

    /// <summary>
    /// At the labels' size of 10, a glyph advances 5.5, and a line is 12 high, the same as a row.
    /// </summary>
    private sealed class FixedMetrics : IGlyphMetrics
    {
        public float Advance(int codepoint, float size) => size * 0.55f;

        public float LineHeight(float size) => size * 1.2f;

        public float Ascent(float size) => size * 0.9f;
    }
}
