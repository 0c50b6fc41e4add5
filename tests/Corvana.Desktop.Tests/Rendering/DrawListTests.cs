/*
 * Checks the two ways a recorded frame avoids painting pixels that later draws hide. While draws
 * are added, an opaque layer over the whole window drops those before it; after the last one,
 * CutHiddenDiscs gives round shapes a hole where a later opaque disc covers them. Each test resets
 * a list, adds draws and clips in painting order, then reads Visible, Hidden and CoverIndex.
 * Rectangles are in canvas units, while coverage and hole radii are in window pixels, half as
 * large here.
 */
using System.Numerics;
using Corvana.Desktop.Rendering;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;

namespace Corvana.Desktop.Tests.Rendering;

public class DrawListTests
{
    // a 1080 × 1920 canvas shown in a 540 × 960 window
    private static readonly Vector2 Window = new(540, 960);
    private static readonly Matrix3x2 CanvasToWindow = Matrix3x2.CreateScale(0.5f);
    private static readonly RectF Canvas = new(0, 0, 1080, 1920);
    /// <summary>
    /// Has no file path, since the list only records the picture and its pixels are not needed.
    /// </summary>
    private static readonly Picture Icon = new("icon", 256, 256, null);

    /// <summary>
    /// Each row is a name, the layer's world map, rectangle, alpha and corner radius, then how many
    /// of the two earlier draws it hides. The layer one pixel short ends at 1078 / 2 = 539 of the
    /// window's 540 pixels, which is enough to keep everything.
    /// </summary>
    public static TheoryData<string, Matrix3x2, RectF, float, float, int> Layers => new()
    {
        { "opaque, square, the window exactly", Matrix3x2.Identity, Canvas, 1f, 0f, 2 },
        { "bleeding off every edge", Matrix3x2.Identity, new RectF(-40, -40, 1160, 2000), 1f, 0f, 2 },
        { "mirrored, still over the window", new Matrix3x2(-1, 0, 0, 1, 1080, 0), Canvas, 1f, 0f, 2 },
        { "translucent", Matrix3x2.Identity, Canvas, 0.99f, 0f, 0 },
        { "rounded corners leave the corners showing", Matrix3x2.Identity, Canvas, 1f, 12f, 0 },
        { "a pixel short of the right edge", Matrix3x2.Identity, new RectF(0, 0, 1078, 1920), 1f, 0f, 0 },
        { "turned a little, so an edge is slanted", Matrix3x2.CreateRotation(0.01f, new Vector2(540, 960)), new RectF(-100, -100, 1280, 2120), 1f, 0f, 0 },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void AnOpaqueLayerOverTheWholeWindowHidesWhatCameBefore(string layer, Matrix3x2 world, RectF rect, float alpha, float radius, int hidden)
    {
        var list = Started();
        // Two draws come before the layer and one after it, so a wrong cut on either side changes
        // the count or the order.
        list.AddRect(Matrix3x2.Identity, Canvas, Color.Blue.WithAlpha(0.5f), 0);
        list.AddPicture(Matrix3x2.Identity, new RectF(100, 100, 200, 200), Icon, Color.White, null);
        list.AddRect(world, rect, Color.Red.WithAlpha(alpha), radius);
        list.AddPicture(Matrix3x2.Identity, new RectF(100, 100, 200, 200), Icon, Color.White, null);

        Assert.True(hidden == list.Hidden, layer);
        // a covered window is cleared to the layer's colour instead of drawing it
        Assert.Equal(hidden > 0 ? 0 : -1, list.CoverIndex);
        Assert.Equal(4 - hidden, list.Visible.Length);
        // the layer and what follows it are always drawn, in order
        Assert.Equal(Color.Red.WithAlpha(alpha), list.Visible[^2].Color);
        // The picture after the layer lies wholly inside it, yet must stay, because it is painted
        // on top.
        Assert.Equal(DrawKind.Picture, list.Visible[^1].Kind);
    }

    [Fact]
    public void UnderAClipThatNarrowsTheWindowNothingIsHidden()
    {
        var list = Started();
        list.AddRect(Matrix3x2.Identity, Canvas, Color.Blue, 0);
        // Reaches down to 600 / 2 = 300 of the window's 960 pixels, so the red layer cannot cover
        // the rest although its own rectangle does.
        list.PushClip(Matrix3x2.Identity, new RectF(0, 0, 1080, 600));
        list.AddRect(Matrix3x2.Identity, Canvas, Color.Red, 0);
        list.PopClip();

        Assert.Equal(0, list.Hidden);
        // Both rectangles stay, and so do the push and the pop.
        Assert.Equal(4, list.Visible.Length);
    }

    [Fact]
    public void ClipsStillOpenAtALayerAreKeptSoTheirPopsStayPaired()
    {
        var list = Started();
        // a closed clip before the layer goes with what it held; the open ones around the layer stay
        list.PushClip(Matrix3x2.Identity, new RectF(0, 0, 500, 500));
        list.AddRect(Matrix3x2.Identity, new RectF(0, 0, 100, 100), Color.Blue, 0);
        list.PopClip();
        // Lies outside the window on every side, so it narrows nothing and the layer under it
        // still counts as covering.
        list.PushClip(Matrix3x2.Identity, new RectF(-10, -10, 1100, 1940));
        list.AddPicture(Matrix3x2.Identity, new RectF(0, 0, 100, 100), Icon, Color.White, null);
        list.PushClip(Matrix3x2.Identity, Canvas);
        list.AddRect(Matrix3x2.Identity, Canvas, Color.Red, 0);
        list.PopClip();
        list.PopClip();

        // Only draws are counted: the blue rectangle and the picture. The closed clip's push and
        // pop are dropped too, but do not add to Hidden.
        Assert.Equal(2, list.Hidden);
        // The index counts within Visible, where the two open pushes come before the layer.
        Assert.Equal(2, list.CoverIndex);
        var kinds = list.Visible.ToArray().Select(c => c.Kind);
        Assert.Equal([DrawKind.PushClip, DrawKind.PushClip, DrawKind.Rect, DrawKind.PopClip, DrawKind.PopClip], kinds);
    }

    [Fact]
    public void ALetterboxedCanvasDoesNotCoverTheWindow()
    {
        // a wide window: the canvas fills its height and leaves bars at the sides
        var list = new DrawList();
        // The canvas is 1080 / 2 = 540 pixels wide and starts at 330, which leaves 330 uncovered
        // pixels on each side of the 1200-pixel window.
        list.Reset(new Vector2(1200, 960), Matrix3x2.CreateScale(0.5f) * Matrix3x2.CreateTranslation(330, 0));
        list.AddRect(Matrix3x2.Identity, Canvas, Color.Blue, 0);
        list.AddRect(Matrix3x2.Identity, Canvas, Color.Red, 0);

        Assert.Equal(0, list.Hidden);
    }

    // the wheel's stack: a translucent shadow disc, then an opaque rim over it (window pixels are canvas / 2)
    private static readonly RectF Shadow = new(100, 100, 800, 800);

    /// <summary>
    /// Each row adds its shapes over the shadow and gives the hole radius expected in the shadow. A
    /// 700-wide disc has radius 350 / 2 = 175 pixels, and the margin makes that 175 · 0.99 - 2 =
    /// 171.25. A result of 0 means the shadow is drawn whole.
    /// </summary>
    public static TheoryData<string, Action<DrawList>, float> Stacks => new()
    {
        { "an opaque disc inside it: the top disc less its rounding margin", l => Top(l, new RectF(150, 150, 700, 700)), 175 * 0.99f - 2 },
        { "off-centre, reaching past its edge: the whole top disc, its centre being inside", l => Top(l, new RectF(200, 300, 700, 700)), 175 * 0.99f - 2 },
        { "centred outside its inside", l => Top(l, new RectF(700, 700, 400, 400)), 0 },
        { "mirrored and turned, still round", l => l.AddRect(Matrix3x2.CreateRotation(0.7f, new Vector2(500, 500)) * new Matrix3x2(-1, 0, 0, 1, 1000, 0), new RectF(150, 150, 700, 700), Color.Red, 350), 175 * 0.99f - 2 },
        { "translucent on top", l => l.AddRect(Matrix3x2.Identity, new RectF(150, 150, 700, 700), Color.Red.WithAlpha(0.9f), 350), 0 },
        { "a rounded square on top, not a disc", l => l.AddRect(Matrix3x2.Identity, new RectF(150, 150, 700, 700), Color.Red, 300), 0 },
        { "stretched into an ellipse", l => l.AddRect(Matrix3x2.CreateScale(1f, 0.9f, new Vector2(500, 500)), new RectF(150, 150, 700, 700), Color.Red, 350), 0 },
        { "a picture on top", l => l.AddPicture(Matrix3x2.Identity, new RectF(150, 150, 700, 700), Icon, Color.White, null), 0 },
        { "too small to be worth a ring", l => Top(l, new RectF(480, 480, 40, 40)), 0 },
        { "under a clip narrower than the shadow's", l =>
            {
                // The clip ends at y = 600 while the disc reaches 850, so its lower part is never
                // painted and the shadow there must remain.
                l.PushClip(Matrix3x2.Identity, new RectF(0, 0, 1080, 600));
                Top(l, new RectF(150, 150, 700, 700));
                l.PopClip();
            }, 0 },
        { "two on top: the larger hole wins", l =>
            {
                // Alone, this disc would give 50 · 0.99 - 2 = 47.5 pixels, less than the 171.25 of
                // the next one.
                Top(l, new RectF(400, 400, 200, 200));
                Top(l, new RectF(150, 150, 700, 700));
            }, 175 * 0.99f - 2 },
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void ARoundShapeLeavesOutTheDiscALaterOpaqueDiscHides(string stack, Action<DrawList> drawOnTop, float holeRadius)
    {
        var list = Started();
        list.AddRect(Matrix3x2.Identity, Shadow, Color.Black.WithAlpha(0.25f), 400);
        drawOnTop(list);
        // Has to follow the last draw, because a hole depends on shapes added after the one being
        // cut.
        list.CutHiddenDiscs();

        // None of the shapes on top covers the whole window, so nothing is dropped and the shadow
        // keeps index 0.
        var shadow = list.Visible[0];
        Assert.True(MathF.Abs(holeRadius - shadow.HoleRadius) < 0.01f, $"{stack}: hole of radius {shadow.HoleRadius}, expected {holeRadius}");
        // the last shape has nothing over it to hide any of it
        Assert.Equal(0, list.Visible[^1].HoleRadius);
    }

    [Fact]
    public void NoHoleIsCutForADiscDrawnBeforeTheShapeItWouldHide()
    {
        // The opaque disc is already painted when the translucent shadow goes over it, so a hole
        // in the shadow would lose visible darkening.
        var list = Started();
        list.AddRect(Matrix3x2.Identity, new RectF(150, 150, 700, 700), Color.Red, 350);
        list.AddRect(Matrix3x2.Identity, Shadow, Color.Black.WithAlpha(0.25f), 400);
        list.CutHiddenDiscs();
        Assert.All(list.Visible.ToArray(), c => Assert.Equal(0, c.HoleRadius));
    }

    /// <summary>
    /// A corner radius of half the width makes a square rectangle a disc; the rectangles passed in
    /// must therefore be square.
    /// </summary>
    private static void Top(DrawList list, RectF rect) => list.AddRect(Matrix3x2.Identity, rect, Color.Red, rect.Width / 2);

    /// <summary>
    /// Reset comes before any draw, as the window size and canvas map decide what counts as
    /// covering.
    /// </summary>
    private static DrawList Started()
    {
        var list = new DrawList();
        list.Reset(Window, CanvasToWindow);
        return list;
    }
}
