/*
 * Checks the timing and end positions of the wallet's animations: screen slides, a delayed fade
 * and the flying JuiceItem. The constructor, which xUnit runs for each test case, resets global
 * state, seeds the shared random and builds a stretched root on a headless driver. A test then
 * starts an animation, advances the driver by fixed times and samples shortly before and after the
 * expected finish.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Headless;
using Corvana.Engine.UI;
using Corvana.Game.Juice;
using Halvo.Wallet;

namespace Corvana.Tests.Wallet;

/// <summary>
/// The tests change static state, and xUnit does not run classes of one collection in parallel.
/// </summary>
[Collection(GlobalState.Name)]
public sealed class JuiceTests
{
    private readonly HeadlessDriver _driver;
    private readonly Node _parent;

    public JuiceTests()
    {
        GlobalState.Reset();
        GameRandom.Shared = new Random(3);
        _driver = new HeadlessDriver();
        _parent = _driver.Host.AddRoot("Screen");
        _parent.Rect.Stretch();
    }

    /// <summary>
    /// The resting place (0, 100) is what the slides are measured against: X moves by the width of
    /// 1080 and Y must stay 100.
    /// </summary>
    private Node Screen()
    {
        var screen = _parent.AddChild("Panel");
        screen.Rect.Place(new Vector2(0.5f, 0f), new Vector2(1080, 600), new Vector2(0, 100));
        return screen;
    }

    /// <summary>
    /// With the flag true the off-screen place is X = +1080, both where the slide in starts and
    /// where the slide out ends; false gives -1080.
    /// </summary>
    [Theory]
    [InlineData(true, 1080f)]
    [InlineData(false, -1080f)]
    public void Slides_move_a_screen_by_its_width_over_the_slide_time_and_then_call_back(bool flag, float edge)
    {
        var screen = Screen();
        // Starts inactive, so the checks below show that the slide activates the screen and puts
        // it at the edge before a frame has run.
        screen.SetActive(false);
        var done = 0;

        JuiceExtention.SlideScreenIn(screen, fromLeft: flag, () => done++);
        Assert.True(screen.ActiveSelf);
        Assert.Equal(new Vector2(edge, 100), screen.Rect.AnchoredPosition);
        _driver.RunFor(JuiceExtention.SlideTime - 0.05f);
        Assert.Equal(0, done);
        _driver.RunFor(0.1f);
        Assert.Equal(1, done);
        Assert.Equal(new Vector2(0, 100), screen.Rect.AnchoredPosition);

        JuiceExtention.SlideScreenOut(screen, toLeft: flag, () => done++);
        _driver.RunFor(JuiceExtention.SlideTime + 0.05f);
        Assert.Equal(2, done);
        Assert.Equal(new Vector2(edge, 100), screen.Rect.AnchoredPosition);
    }

    [Fact]
    public void A_slide_started_over_a_running_one_takes_over_and_the_first_never_calls_back()
    {
        var screen = Screen();
        var hidden = false;
        JuiceExtention.SlideScreenOut(screen, toLeft: false, () => hidden = true);
        // Leaves the first slide unfinished, so its callback would still be due in the next 0.5 s
        // if it were not cancelled.
        _driver.RunFor(0.1f);
        JuiceExtention.SlideScreenIn(screen, fromLeft: false);
        _driver.RunFor(0.5f);

        Assert.False(hidden);
        Assert.Equal(0f, screen.Rect.AnchoredPosition.X);
    }

    [Fact]
    public void Fade_in_waits_its_delay_then_reaches_full_opacity()
    {
        var group = Screen().AddComponent<AlphaGroup>();
        JuiceExtention.FadeIn(group, 0.5f, 0.2f);
        _driver.RunFor(0.15f);
        Assert.Equal(0f, group.Alpha);
        _driver.RunFor(0.3f);
        // At 0.45 s the 0.2 s delay is over and 0.25 s of the 0.5 s fade has run, so the opacity
        // should be near one half. The fade ends at 0.7 s and is checked at 0.75 s.
        Assert.InRange(group.Alpha, 0.3f, 0.7f);
        _driver.RunFor(0.3f);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void A_ticket_pops_out_near_its_origin_flies_to_its_destination_and_removes_itself()
    {
        var node = _parent.AddChild("Ticket");
        node.Rect.Place(Vector2.Zero, new Vector2(80, 80));
        node.AddComponent<Image>();
        var item = node.AddComponent<JuiceItem>();
        _driver.Step();
        Assert.Equal(Vector2.Zero, node.Rect.LocalScale);
        var finished = 0;
        item.finished += () => finished++;
        var origin = new Vector2(300, 1200);
        var destination = new Vector2(900, 150);

        item.appearAndGo(null, origin, destination);
        // By now the pop is over: the scale is 1 and each axis is within MaxOffset of the origin,
        // with one unit of slack.
        _driver.RunFor(0.42f);
        var popped = node.Rect.WorldPosition;
        Assert.InRange(Math.Abs(popped.X - origin.X), 0f, JuiceItem.MaxOffset + 1f);
        Assert.InRange(Math.Abs(popped.Y - origin.Y), 0f, JuiceItem.MaxOffset + 1f);
        Assert.Equal(1f, node.Rect.LocalScale.X, 2);

        // At 1.07 s the item is nearly there but has not reported; by 1.17 s it has done so once
        // and its node is gone.
        _driver.RunFor(0.65f);
        Assert.Equal(0, finished);
        Assert.True(Vector2.Distance(node.Rect.WorldPosition, destination) < 20f);
        _driver.RunFor(0.1f);
        Assert.Equal(1, finished);
        Assert.True(node.IsDestroyed);
    }
}
