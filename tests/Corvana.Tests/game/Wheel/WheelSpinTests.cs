/*
 * Runs whole spins on the rig, from SpinWheel through the slow-down and stop to the announced
 * prize. SpinFinished comes first; the winner then flashes, and LandedOnPrize follows later, so
 * tests wait for the two separately. Prizes must be set before the spin, because the wedges come
 * from SetWheel. The remaining tests cover a repeated request, an empty wheel and where the
 * slow-down values come from.
 */
using Corvana.Engine.Drawing;
using Corvana.Game.Wheels;
using Halvo;

namespace Corvana.Tests.Game.Wheels;

[Collection(GlobalState.Name)]
public sealed class WheelSpinTests
{
    private readonly CaptureLogSink _log = GlobalState.Reset();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_spin_comes_to_rest_at_exactly_zero_and_announces_the_wedge_under_the_pointer(int seed)
    {
        using var rig = new WheelRig(seed);
        rig.Wheel.SetWheel(WheelRig.SixPrizes());

        rig.Wheel.SpinWheel();
        rig.Stepper.RunUntil(() => rig.Wheel.SpinFinished, maxSeconds: 30f);

        Assert.Equal(0f, rig.Wheel.WheelBody.AngularVelocity);
        Assert.False(rig.Wheel.IsSpinning);
        // Cleared at the stop even when the pointer had not been released, so the winner must be
        // read from PointingToSegment.
        Assert.Null(rig.Wheel.CurrentDraggingSegment);
        var winner = rig.Wheel.PointingToSegment!;
        var under = rig.GeometricallyUnderPointer();
        if (rig.Wheel.IsPointerReleased)
        {
            Assert.Same(under, winner);
        }
        else
        {
            // stopped while an edge still held the pointer: that edge's wedge wins, the one after the arc under the top
            var i = rig.Wheel.Segments.ToList().IndexOf(under);
            // Wedge starts fall as the index rises, so the edge just past the top belongs to the
            // next index. After index 5 this wraps to 0, the wedge caught on passing zero.
            Assert.Same(rig.Wheel.Segments[(i + 1) % 6], winner);
        }

        // Six edges pass in one turn, so more than six clicks mean more than a full turn.
        Assert.True(rig.Click.Plays > 6, $"the pointer clicked over the edges ({rig.Click.Plays})");
        Assert.Equal(rig.Wheel.CurrentAngle, rig.Wheel.WheelNode.Rect.Rotation);

        rig.Stepper.RunUntil(() => rig.Landings.Count > 0, maxSeconds: 5f);
        Assert.Same(winner.Collectable, rig.Landings.Single().Prize);
        Assert.Equal(Color.Green, winner.Image.Color);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_winner_flashes_green_with_a_sound_each_time_then_lands(int flashCount)
    {
        using var rig = new WheelRig(flashCount: flashCount);
        rig.Wheel.SetWheel(WheelRig.SixPrizes());
        rig.Wheel.SpinWheel();
        rig.Stepper.RunUntil(() => rig.Wheel.SpinFinished, maxSeconds: 30f);
        // Taken at the stop, so the wait measured below covers only the flashing and the final
        // hold.
        var stoppedAt = rig.Stepper.Clock.Seconds;
        var winner = rig.Wheel.PointingToSegment!;
        var colours = new List<Color>();

        rig.Stepper.RunUntil(() =>
        {
            // Adds a colour only when it differs from the last one seen, so the list holds
            // changes, not frames. Two flashes give green, white, green, white, green.
            if (colours.Count == 0 || colours[^1] != winner.Image.Color)
                colours.Add(winner.Image.Color);
            return rig.Landings.Count > 0;
        }, maxSeconds: 5f);

        // One sound per flash and one for the final steady green: 1 for no flashes, 3 for two.
        Assert.Equal(flashCount + 1, rig.Selected.Plays);
        Assert.Single(rig.SelectStarts);
        var expected = Enumerable.Range(0, flashCount).SelectMany(_ => new[] { Color.Green, Color.White }).Append(Color.Green);
        Assert.Equal(expected, colours);
        // Each flash is 0.18 s green and 0.18 s white, then green holds for 0.6 s. That is 0.6 s
        // for no flashes and 4 * 0.18 + 0.6 = 1.32 s for two.
        var wait = 2 * flashCount * 0.18 + 0.6;
        Assert.InRange(rig.Landings.Single().Time - stoppedAt, wait - 0.02, wait + 0.05);
        Assert.All(rig.Wheel.Segments.Where(s => s != winner), s => Assert.Equal(Color.White, s.Image.Color));

        // The winner stays green after landing until the highlights are reset.
        rig.Wheel.ResetHighlights();
        Assert.Equal(Color.White, winner.Image.Color);
    }

    [Fact]
    public void A_spin_request_while_turning_is_ignored_and_later_spins_run_with_the_server_drag()
    {
        // Equal bounds take the chance out of the delay: the slow-down comes 0.5 s into the spin.
        using var rig = new WheelRig(settings: new WheelSpinSettings(0.5f, 0.5f, 1.5f));
        rig.Wheel.SetWheel(WheelRig.SixPrizes());
        rig.Wheel.SpinWheel();
        rig.Stepper.Step(10);
        Assert.True(rig.Wheel.SpinStarted);
        var speed = rig.Wheel.WheelBody.AngularVelocity;

        rig.Wheel.SpinWheel();
        rig.Stepper.Step();

        Assert.True(rig.Wheel.WheelBody.AngularVelocity >= speed, "no second push");
        // Still the low drag from before the slow-down.
        Assert.Equal(0.1f, rig.Wheel.WheelBody.AngularDamping);
        // Together with the frames already run, this passes the 0.5 s mark.
        rig.Stepper.RunFor(0.5f);
        Assert.Equal(1.5f, rig.Wheel.WheelBody.AngularDamping);

        // The first spin must have landed, or the next request would be ignored like the one
        // above.
        rig.Stepper.RunUntil(() => rig.Landings.Count > 0, maxSeconds: 30f);
        rig.Wheel.SpinWheel();
        rig.Stepper.Step(5);
        Assert.True(rig.Wheel.IsSpinning);
        Assert.True(rig.Wheel.SpinStarted);
        Assert.All(rig.Wheel.Segments, s => Assert.Equal(Color.White, s.Image.Color));
        // Only five frames into the second spin, before its own delay is over, so 1.5 is carried
        // over from the first spin and not reset to 0.1.
        Assert.Equal(1.5f, rig.Wheel.WheelBody.AngularDamping);
    }

    [Fact]
    public void An_empty_wheel_stops_without_announcing_a_prize()
    {
        using var rig = new WheelRig();
        rig.Wheel.SetWheel([]);

        rig.Wheel.SpinWheel();
        rig.Stepper.RunUntil(() => rig.Wheel.SpinFinished, maxSeconds: 30f);
        // Gives a landing time to arrive, so the empty list below is not just a check made too
        // early.
        rig.Stepper.RunFor(3f);

        Assert.Empty(rig.Landings);
        // The selection still starts once; only the landing is missing, and an error is logged in
        // its place.
        Assert.Single(rig.SelectStarts);
        Assert.Contains(_log.Lines, l => l.Channel == LogChannel.Error && l.Text.Contains("without a wedge", StringComparison.Ordinal));
    }

    [Fact]
    public void The_slow_down_reads_the_game_settings_when_the_spin_starts()
    {
        using var rig = new WheelRig();
        // Replaces the rig's fixed values with the source that reads ServerSettings.
        rig.Wheel.SpinSettings = Wheel.FromGameSettings;
        rig.Wheel.SetWheel(WheelRig.SixPrizes());
        // Assigned after SetWheel but before SpinWheel, which shows that the values are not taken
        // when the prizes are set.
        ServerSettings.GameSettings = new ServerSettings.Settings
        {
            spinnerSettings = new SpinnerSettings { minSecBeforeSlowdown = 1f, maxSecBeforeSlowdown = 1f, angularDrag = 2.5f },
        };
        try
        {
            rig.Wheel.SpinWheel();
            // Just past the slow-down, which equal bounds fix at 1 s.
            rig.Stepper.RunFor(1.1f);
            Assert.Equal(2.5f, rig.Wheel.WheelBody.AngularDamping);
        }
        finally
        {
            // Static, so it is cleared even when the assertion fails and cannot reach later tests.
            ServerSettings.GameSettings = null;
        }
    }

    [Fact]
    public void Without_usable_spinner_settings_the_wheel_keeps_its_drag_and_logs_it()
    {
        // The times are valid and only the drag is NaN, which is enough to make the settings
        // unusable.
        using var rig = new WheelRig(settings: new WheelSpinSettings(2f, 4f, float.NaN));
        rig.Wheel.SetWheel(WheelRig.SixPrizes());

        rig.Wheel.SpinWheel();
        // Longer than the greatest delay of 4 s, so an unchanged drag cannot mean that the
        // slow-down was still to come.
        rig.Stepper.RunFor(5f);

        Assert.Equal(0.1f, rig.Wheel.WheelBody.AngularDamping);
        Assert.Contains(_log.Lines, l => l.Channel == LogChannel.Error && l.Text.Contains("spinner settings", StringComparison.Ordinal));
    }
}
