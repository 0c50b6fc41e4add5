/*
 * Checks the planner that reorders draws so that those of one kind and clip run together, without
 * changing what ends up on the screen. Plan writes a permutation of draw indices into the caller's
 * list, and Runs tells how many groups it made. Fixed plans pin down the exact order; random
 * frames check the rule behind it, that draws which meet keep their order. Box and Disc build the
 * footprints for both.
 */
using System.Numerics;
using Corvana.Desktop.Rendering;

namespace Corvana.Desktop.Tests.Rendering;

public class DrawOrderTests
{
    private static readonly PixelRect Window = new(0, 0, 540, 960);

    /// <summary>
    /// A radius of 0 marks a plain box, so its centre is unused; with no clip given, the window is
    /// the clip.
    /// </summary>
    private static DrawFootprint Box(float x, float y, float w, float h, bool flat, PixelRect? clip = null) =>
        new(new Vector2(x, y), new Vector2(x + w, y + h), Vector2.Zero, 0, flat, clip ?? Window);

    /// <summary>
    /// Keeps the enclosing box as well as the circle, since two boxes may meet where the circles do
    /// not.
    /// </summary>
    private static DrawFootprint Disc(float cx, float cy, float r, bool flat) =>
        new(new Vector2(cx - r, cy - r), new Vector2(cx + r, cy + r), new Vector2(cx, cy), r, flat, Window);

    /// <summary>
    /// Each row is a name, the footprints in painting order, the expected indices and the number of
    /// runs. In the first disc row the boxes overlap from 6 to 10 on both axes, but the centres are
    /// √(16² + 16²) ≈ 22.6 apart, more than the radii's sum of 20. Draw 2 can therefore pass draw 1
    /// and join draw 0, giving 0, 2, 1 in two runs.
    /// </summary>
    public static TheoryData<string, DrawFootprint[], int[], int> Plans => new()
    {
        {
            "kinds apart on the screen are gathered, each kind in the order it came",
            [Box(0, 0, 10, 10, true), Box(20, 0, 10, 10, false), Box(40, 0, 10, 10, true), Box(60, 0, 10, 10, false)],
            [0, 2, 1, 3], 2
        },
        {
            "a draw stays after what it covers; one that covers nothing of it moves ahead",
            [Box(0, 0, 10, 10, true), Box(5, 5, 10, 10, false), Box(40, 0, 10, 10, true)],
            [0, 2, 1], 2
        },
        {
            "a shape over a picture over a shape keeps all three in turn",
            [Box(0, 0, 10, 10, true), Box(5, 5, 10, 10, false), Box(8, 8, 10, 10, true)],
            [0, 1, 2], 3
        },
        {
            "it joins the earliest run of its kind after the last it must follow, not only the last run",
            [Box(0, 0, 10, 10, true), Box(5, 5, 10, 10, false), Box(8, 8, 10, 10, true), Box(100, 100, 10, 10, false), Box(200, 200, 5, 5, false)],
            [0, 1, 3, 4, 2], 3
        },
        {
            "discs whose boxes meet but whose circles do not are apart",
            [Disc(0, 0, 10, true), Disc(16, 16, 10, false), Disc(1, 1, 2, true)],
            [0, 2, 1], 2
        },
        {
            "a disc and a box corner that its circle does not reach are apart",
            [Disc(0, 0, 10, true), Box(8, 8, 10, 10, false), Box(50, 50, 1, 1, true)],
            [0, 2, 1], 2
        },
        {
            "draws under other clips are runs of their own",
            [Box(0, 0, 10, 10, false), Box(20, 0, 10, 10, false, new PixelRect(20, 0, 10, 10)), Box(40, 0, 10, 10, false)],
            [0, 2, 1], 2
        },
        {
            "a draw its clip cuts away entirely goes with its kind",
            [Box(0, 0, 10, 10, false), Box(0, 0, 0, 0, true), Box(5, 5, 10, 10, true)],
            [0, 1, 2], 2
        },
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void DrawsOfAKindRunTogetherWherePixelsAllow(string plan, DrawFootprint[] draws, int[] expected, int runs)
    {
        var order = new List<int>();
        var planner = new DrawOrder();
        planner.Plan(draws, order);

        Assert.True(expected.SequenceEqual(order), $"{plan}: got {string.Join(",", order)}");
        // The order alone does not show where one run ends, so the count is checked too.
        Assert.Equal(runs, planner.Runs);
    }

    // many draws at random: every pair that shares a pixel keeps its order, and every draw is drawn once
    [Fact]
    public void NoTwoDrawsThatMeetChangePlaces()
    {
        // The fixed seed gives the same frames each time, so a failure can be repeated.
        var random = new Random(1234);
        // One planner and one list serve all frames, which also shows that nothing from an earlier
        // plan leaks into the next.
        var planner = new DrawOrder();
        var order = new List<int>();
        for (var frame = 0; frame < 50; frame++)
        {
            var draws = new DrawFootprint[random.Next(1, 120)];
            for (var i = 0; i < draws.Length; i++)
            {
                var flat = random.Next(3) > 0;
                var x = random.Next(0, 540);
                var y = random.Next(0, 960);
                // About one box in six is clipped to the window's top-left quarter, so that runs
                // are split by clip as well as by kind.
                draws[i] = random.Next(2) == 0
                    ? Box(x, y, random.Next(1, 200), random.Next(1, 200), flat, random.Next(6) == 0 ? new PixelRect(0, 0, 270, 480) : null)
                    : Disc(x, y, random.Next(1, 150), flat);
            }

            planner.Plan(draws, order);

            Assert.Equal(Enumerable.Range(0, draws.Length), order.Order());
            // Turns the order round into each draw's position: order 0, 2, 1 gives place[2] = 1
            // and place[1] = 2.
            var place = new int[draws.Length];
            for (var p = 0; p < order.Count; p++)
                place[order[p]] = p;
            for (var a = 0; a < draws.Length; a++)
            {
                // Starting after a visits each pair once, with a as the draw that came first and
                // must stay first.
                for (var b = a + 1; b < draws.Length; b++)
                {
                    if (draws[a].Meets(draws[b]))
                        Assert.True(place[a] < place[b], $"frame {frame}: draw {b} moved ahead of draw {a}, which it meets");
                }
            }
        }
    }
}
