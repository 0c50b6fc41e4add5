/*
 * Checks how a node's Sequence orders its steps, when it completes and what Kill leaves behind. A
 * FrameStepper supplies the time, so positions can be compared at chosen moments. Callbacks write
 * to a log or counter, which shows both their order and that completion is raised once or not at
 * all.
 */
using System.Numerics;
using Corvana.Engine.Animation;
using Corvana.Engine.Headless;
using Corvana.Engine.Tweens;

namespace Corvana.Engine.Tests.Animation;

public class SequenceTests
{
    [Fact]
    public void Appended_steps_run_one_after_another_joined_ones_together_and_completion_comes_last()
    {
        var run = new FrameStepper();
        var node = run.Host.AddRoot("n");
        var log = new List<string>();
        var seq = node.Sequence()
            .Append(node.AnchoredMoveTo(new Vector2(100, 0), 0.5f).SetEase(Ease.Linear))
            .Join(node.ScaleTo(2, 0.25f).SetEase(Ease.Linear))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add("callback"))
            .Append(node.AnchoredMoveTo(new Vector2(100, 100), 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .OnComplete(() => log.Add("done"));
        // Move 0 to 0.5 s with the scale joined at its start, interval to 0.75, second move to
        // 1.25, interval to 1.75. The joined 0.25 s scale adds nothing.
        Assert.Equal(1.75f, seq.Duration, 4);

        run.RunFor(0.25f);
        Assert.Equal(new Vector2(2), node.Rect.LocalScale);
        Assert.Equal(50, node.Rect.AnchoredPosition.X, 1);
        run.RunFor(0.5f);
        Assert.Equal(new Vector2(100, 0), node.Rect.AnchoredPosition);
        // This is the 0.75 s mark, where the interval ends; the callback is expected only in the
        // frames after it.
        Assert.Empty(log);
        run.RunFor(0.25f);
        Assert.Equal(["callback"], log);
        // At 1.0 s the second move is 0.25 s into its 0.5 s, so linear easing gives 50.
        Assert.Equal(50, node.Rect.AnchoredPosition.Y, 1);
        run.RunFor(0.5f);
        Assert.Equal(new Vector2(100, 100), node.Rect.AnchoredPosition);
        Assert.True(seq.IsPlaying); // the trailing interval still runs
        run.RunFor(0.5f);
        Assert.Equal(["callback", "done"], log);
        Assert.False(seq.IsPlaying);
    }

    [Fact]
    public void Killing_stops_without_completion_and_kill_complete_jumps_to_the_end()
    {
        var run = new FrameStepper();
        var node = run.Host.AddRoot("n");
        var done = 0;
        var seq = node.Sequence().Append(node.AnchoredMoveTo(new Vector2(100, 0), 1)).OnComplete(() => done++);
        run.RunFor(0.2f);
        seq.Kill();
        var at = node.Rect.AnchoredPosition;
        run.RunFor(2);
        Assert.Equal(at, node.Rect.AnchoredPosition);
        Assert.Equal(0, done);

        var second = node.Sequence().Append(node.AnchoredMoveTo(new Vector2(0, 50), 1)).AppendInterval(3).OnComplete(() => done++);
        run.Step();
        // Skips the rest of the 1 s move and the 3 s interval. The count becomes 1 because the
        // first sequence was killed without completing.
        second.Kill(complete: true);
        Assert.Equal(new Vector2(0, 50), node.Rect.AnchoredPosition);
        Assert.Equal(1, done);
    }

    [Fact]
    public void An_empty_sequence_completes_on_the_next_frame()
    {
        var run = new FrameStepper();
        var done = false;
        // The callback is attached after Sequence() returns, so an empty sequence must still be
        // waiting for its first frame then.
        run.Host.AddRoot("n").Sequence().OnComplete(() => done = true);
        run.Step();
        Assert.True(done);
    }
}
