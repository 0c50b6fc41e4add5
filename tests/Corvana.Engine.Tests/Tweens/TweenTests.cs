/*
 * Checks easing functions and curves on their own, then runs tweens on nodes in a FrameStepper's
 * host, where the test moves time on with RunFor or Step. Tweens are started from a node and
 * configured by chained calls, and Host.Tweens.Count shows that finished and orphaned ones are
 * dropped.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Headless;
using Corvana.Engine.Tweens;

namespace Corvana.Engine.Tests.Tweens;

public class TweenTests
{
    /// <summary>
    /// At 0.5 OutQuad gives 1 - 0.5² = 0.75 and OutQuint 1 - 0.5⁵ = 0.96875. OutBack passes 1 on
    /// its way, so its two ends are pinned separately.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    [InlineData(Ease.OutBack, 0f, 0f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    public void Easing_curves_hit_their_known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Ease_out_back_overshoots_before_settling() =>
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);

    [Fact]
    public void A_designer_curve_passes_through_its_keys_and_clamps_outside()
    {
        // The middle key is higher than the last, so the curve must rise to 2 and come back to 1.
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 2), new Keyframe(1, 1));
        Assert.Equal(2f, curve.Evaluate(0.5f), 4);
        Assert.Equal(0f, curve.Evaluate(-1f));
        Assert.Equal(1f, curve.Evaluate(3f));
    }

    [Fact]
    public void A_delayed_tween_starts_late_ends_exactly_at_its_target_and_calls_back_once()
    {
        var run = new FrameStepper();
        var node = run.Host.AddRoot("n");
        var completed = 0;
        node.AnchoredMoveTo(new Vector2(100, 0), 1f).SetDelay(0.5f).SetEase(Ease.OutQuint).OnComplete(() => completed++);

        // Only the delay has passed after this, so the node has barely moved, if at all.
        run.RunFor(0.5f);
        Assert.InRange(node.Rect.AnchoredPosition.X, 0, 0.01f);
        // Halfway through the one-second move OutQuint is at about 96.9; the range leaves room for
        // a frame more or less.
        run.RunFor(0.5f);
        Assert.InRange(node.Rect.AnchoredPosition.X, 90, 99.99f);
        // Brings the total to 1.6 seconds, past the end at 1.5. The position must then equal the
        // target, with no remainder from the easing.
        run.RunFor(0.6f);
        Assert.Equal(new Vector2(100, 0), node.Rect.AnchoredPosition);
        Assert.Equal(1, completed);
        Assert.Equal(0, run.Host.Tweens.Count);
    }

    [Fact]
    public void Relative_rotation_adds_to_the_angle_at_start_and_tweens_die_with_their_node()
    {
        var run = new FrameStepper();
        var node = run.Host.AddRoot("n");
        node.Rect.Rotation = 30;
        node.RotateBy(90, 0.5f).SetEase(Ease.Linear);
        run.RunFor(0.6f);
        Assert.Equal(120, node.Rect.Rotation, 3);

        var completed = false;
        node.ScaleTo(2f, 1f).OnComplete(() => completed = true);
        // Lets the scale tween run for a frame before its node goes; the 1.5 seconds afterwards
        // would have been enough to complete it.
        run.Step();
        node.Destroy();
        run.RunFor(1.5f);
        Assert.False(completed);
        Assert.Equal(0, run.Host.Tweens.Count);
    }

    [Fact]
    public void Unscaled_tweens_run_while_the_game_is_paused()
    {
        var run = new FrameStepper();
        var node = run.Host.AddRoot("n");
        // With scaled time at a standstill, the first tween stays at 0 while the unscaled one runs
        // its half second to the end.
        run.Host.Time.TimeScale = 0;
        var scaled = 0f;
        var unscaled = 0f;
        node.TweenValue(0, 1, 0.5f, v => scaled = v);
        node.TweenValue(0, 1, 0.5f, v => unscaled = v).SetUnscaled();
        run.RunFor(0.6f);
        Assert.Equal(0, scaled);
        Assert.Equal(1, unscaled);
    }
}
