/*
 * Checks what UI components send to the recording renderer, and the driver's helpers that read
 * those records back. UiFixture builds a screen with a driver; a test adds components, draws a
 * frame, and asks the renderer for the calls a given component made. Each Draw gives a fresh
 * record, so a component that drew nothing has no calls. One test uses a RecordingRenderer
 * directly to check its rules on clips.
 */
using System.Numerics;
using Corvana.Engine.Drawing;
using Corvana.Engine.Headless;
using Corvana.Engine.Resources;
using Corvana.Engine.Tests.Support;
using Corvana.Engine.UI;

namespace Corvana.Engine.Tests.Headless;

public class RecordingRendererTests
{
    private static readonly Picture _ring = new("ring", 64, 64, "ring.png");
    /// <summary>
    /// Twice as wide as high, which the aspect and sprite tests depend on.
    /// </summary>
    private static readonly Picture _coin = new("coin", 32, 16, "coin.png");

    [Fact]
    public void A_radial_image_records_its_fill_and_draws_nothing_when_empty()
    {
        var ui = new UiFixture();
        var timer = ui.Box("Timer", 0, 0, 200, 200).AddComponent(new Image { Picture = _ring, Radial = true, FillAmount = 0.4f, FillOrigin = 90, FillClockwise = false });
        ui.Driver.Draw();
        var call = Assert.Single(ui.Driver.Renderer.From(timer));
        Assert.Equal(new RadialFill(0.4f, 90, false), call.Fill);
        Assert.Equal(_ring, call.Picture);

        // A fill below zero counts as empty: there is no draw call at all, rather than one with a
        // negative or zero fill.
        timer.FillAmount = -1;
        ui.Driver.Draw();
        Assert.Empty(ui.Driver.Renderer.From(timer));
    }

    [Fact]
    public void Preserve_aspect_fits_the_picture_inside_the_rect()
    {
        var ui = new UiFixture();
        var image = ui.Box("Coin", 0, 0, 200, 200).AddComponent(new Image { Picture = _coin, PreserveAspect = true });
        ui.Driver.Draw();
        // The 2:1 picture takes the full width of 200, so its height is 100, and the remaining 100
        // is split above and below: y = 50.
        Assert.Equal(new RectF(0, 50, 200, 100), Assert.Single(ui.Driver.Renderer.From(image)).Bounds);
    }

    [Fact]
    public void Visible_texts_leave_out_faded_hidden_clipped_and_off_canvas_labels()
    {
        var ui = new UiFixture();
        // Each label after this one is invisible for a different reason: its own alpha, an
        // inactive node, a place right of the canvas, a faded parent group, or the list's clip.
        ui.AddLabel(ui.Screen, "Shown", "Spin <color=#FFCC00>now</color>!", 0, 0);
        ui.AddLabel(ui.Screen, "Faded", "faded", 0, 100).Alpha = 0;
        ui.AddLabel(ui.Screen, "Hidden", "hidden", 0, 200).Node.SetActive(false);
        ui.AddLabel(ui.Screen, "Away", "away", 2000, 0);
        var group = UiFixture.Box(ui.Screen, "Group", 0, 300, 500, 500);
        group.AddComponent(new AlphaGroup { Alpha = 0 });
        ui.AddLabel(group, "InGroup", "in group", 0, 0);
        var list = ui.Box("List", 0, 900, 500, 200).AddComponent<ScrollList>();
        // The content is far taller than the 200 high list, so the row at 600 lies outside the
        // clip while the row at 0 shows.
        list.Content.Rect.SizeDelta = new Vector2(0, 1000);
        ui.AddLabel(list.Content, "Top", "top row", 0, 0);
        ui.AddLabel(list.Content, "Deep", "deep row", 0, 600);
        ui.Driver.Draw();

        // Colour tags are stripped, so tests search for the text a player would read.
        Assert.Equal(["Spin now!", "top row"], ui.Driver.VisibleTexts());
        Assert.Equal("Shown", ui.Driver.RequireLabel("now", contains: true).Node.Name);
        Assert.Null(ui.Driver.FindLabel("deep row"));
        var error = Assert.Throws<InvalidOperationException>(() => ui.Driver.RequireLabel("deep row"));
        // The error for a missing label lists the visible texts, which helps to explain a failing
        // search.
        Assert.Contains("top row", error.Message);
    }

    [Fact]
    public void A_rich_label_draws_coloured_runs_and_its_sprites_at_their_boxes()
    {
        var ui = new UiFixture();
        var label = ui.AddLabel(ui.Screen, "Reward", "+5<sprite=0> <color=#00FF00>free</color>", 100, 100, 800, 48);
        // Puts the line at the top of the box, so the expected y is simply the label's 100.
        label.VerticalAlign = Corvana.Engine.Text.VerticalAlign.Top;
        label.Color = Color.White with { A = 0.5f };
        label.Sprites = [_coin];
        ui.Driver.Draw();

        var calls = ui.Driver.Renderer.From(label).ToList();
        var texts = calls.Where(c => c.Kind == DrawKind.Text).ToList();
        Assert.Equal(["+5", " ", "free"], texts.Select(c => c.Text));
        // The tag replaces the colour but keeps the label's alpha: green at 0.5, not opaque green.
        Assert.Equal(new Color(0, 1, 0, 0.5f), texts[2].Color);
        Assert.Equal(0.5f, texts[0].Color.A);
        // size 40: glyphs 40 wide, lines 48 high; the 2:1 coin is 96 wide after "+5"
        var coin = Assert.Single(calls, c => c.Kind == DrawKind.Picture);
        // x is 100 plus two glyphs of 40. The sprite takes the line height of 48, and its 2:1
        // shape makes it 96 wide.
        Assert.Equal(new RectF(180, 100, 96, 48), coin.Bounds);
        // Label x, "+5", the coin and one space: 100 + 80 + 96 + 40 = 316.
        Assert.Equal(100 + 80 + 96 + 40, texts[2].Bounds.X);
    }

    [Fact]
    public void A_label_lays_out_again_only_when_something_changes()
    {
        var ui = new UiFixture();
        var label = ui.AddLabel(ui.Screen, "Score", "12", 0, 0);
        ui.Driver.Draw();
        var runs = label.Layout!.Runs;
        var first = runs[0].Text;
        ui.Driver.Step(3);
        // Compares references, not characters: after three idle frames the run must still hold the
        // very same string object.
        Assert.Same(first, label.Layout!.Runs[0].Text);

        label.Text = "13";
        ui.Driver.Draw();
        Assert.Equal("13", label.Layout!.Runs[0].Text);
        label.Rect.SizeDelta = new Vector2(40, 100); // too narrow now: wraps
        ui.Driver.Draw();
        Assert.Equal(2, label.Layout!.LineCount);
    }

    [Fact]
    public void Clips_must_balance_within_a_frame()
    {
        var r = new RecordingRenderer();
        r.BeginFrame(new Vector2(100, 100), Matrix3x2.Identity, default);
        r.PushClip(Matrix3x2.Identity, new RectF(0, 0, 10, 10));
        // The clip pushed above is still open, so the frame can't end. The failed call must leave
        // it in place, since the first PopClip succeeds and only the second finds nothing to pop.
        Assert.Throws<InvalidOperationException>(r.EndFrame);
        r.PopClip();
        Assert.Throws<InvalidOperationException>(r.PopClip);
    }

    [Fact]
    public void Run_until_gives_up_after_its_game_time_and_says_what_was_on_screen()
    {
        var ui = new UiFixture();
        ui.AddLabel(ui.Screen, "Title", "Lobby", 0, 0);
        ui.Driver.Draw();
        var start = ui.Driver.Clock.Seconds;
        var error = Assert.Throws<TimeoutException>(() => ui.Driver.RunUntil(() => false, 2, "Quiz shown"));
        Assert.Contains("Lobby", error.Message);
        // The condition is never true, so the whole 2 seconds pass. The extra 0.05 allows for
        // running in whole frames.
        Assert.InRange(ui.Driver.Clock.Seconds - start, 2, 2.05);
    }
}
