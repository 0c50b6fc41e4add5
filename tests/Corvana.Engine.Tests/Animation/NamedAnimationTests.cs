/*
 * Drives NamedAnimation on headless nodes with a FrameStepper, so time passes only when a test
 * runs frames. Each test registers animations under names, plays one and checks the node's
 * transform along with the completion signals. Completion is watched through the OnComplete event,
 * which passes the name, and through the callback given to Play. An interrupted animation must
 * raise neither.
 */
using System.Numerics;
using Corvana.Engine.Animation;
using Corvana.Engine.Headless;
using Corvana.Engine.Tweens;

namespace Corvana.Engine.Tests.Animation;

public class NamedAnimationTests
{
    [Fact]
    public void Playing_by_name_reports_completion_once_and_a_new_play_cancels_the_old_one()
    {
        var run = new FrameStepper();
        var node = run.Host.AddRoot("Chest");
        var anim = node.AddComponent<NamedAnimation>();
        anim.Add("open", n => n.Sequence().Append(n.ScaleTo(1.5f, 0.5f)));
        anim.Add("shake", n => n.Sequence().Append(n.RotateBy(10, 0.2f)).Append(n.RotateBy(-10, 0.2f)));
        var completed = new List<string>();
        anim.OnComplete += completed.Add;
        var callback = 0;

        anim.Play("open", () => callback++);
        Assert.True(anim.IsPlaying);
        // Stops halfway through the 0.5 s "open", so the next Play interrupts a running animation.
        run.RunFor(0.25f);
        anim.Play("shake");
        Assert.Equal("shake", anim.Current);
        run.RunFor(1);

        Assert.Equal(["shake"], completed);
        Assert.Equal(0, callback);
        Assert.False(anim.IsPlaying);
        // The two turns cancel out: +10 then -10 gives 0 after 0.4 s, well inside the 1 s run.
        Assert.Equal(0, node.Rect.Rotation, 3);
        Assert.Throws<KeyNotFoundException>(() => anim.Play("close"));
    }

    [Fact]
    public void A_keyframed_clip_samples_its_tracks_over_time()
    {
        var run = new FrameStepper();
        var node = run.Host.AddRoot("Coin");
        var anim = node.AddComponent<NamedAnimation>();
        var bounce = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, -100), new Keyframe(1, 0));
        anim.Add("bounce", new AnimationClip(1).Track(bounce, y => node.Rect.AnchoredPosition = new Vector2(0, y)));
        var done = false;

        anim.Play("bounce", () => done = true);
        run.RunFor(0.5f);
        // Compared to whole units, since the frames need not land exactly on the key at 0.5 s.
        Assert.Equal(-100, node.Rect.AnchoredPosition.Y, 0);
        // Brings the total to 1.1 s, past the clip's 1 s end, so the last key's 0 is applied.
        run.RunFor(0.6f);
        Assert.True(done);
        Assert.Equal(0, node.Rect.AnchoredPosition.Y);
    }

    [Fact]
    public void Hiding_the_node_stops_the_animation_without_completion()
    {
        var run = new FrameStepper();
        var node = run.Host.AddRoot("Popup");
        var anim = node.AddComponent<NamedAnimation>();
        anim.Add("in", n => n.Sequence().Append(n.ScaleTo(2, 1)));
        var completed = 0;
        anim.OnComplete += _ => completed++;
        anim.Play("in");
        run.RunFor(0.3f);
        node.SetActive(false);
        // Long enough for the 1 s animation to have finished had it gone on while hidden.
        run.RunFor(2);
        Assert.Equal(0, completed);
        Assert.False(anim.IsPlaying);
    }
}
