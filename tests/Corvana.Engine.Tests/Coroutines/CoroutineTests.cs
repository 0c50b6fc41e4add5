/*
 * Checks when coroutines resume, and when they end, by stepping a headless host a known number of
 * frames. Setup supplies a running host and a component that owns the coroutines; the enumerators
 * are local functions that record their progress in captured variables. StartCoroutine runs the
 * body up to its first yield straight away, and later parts run only inside Step or RunFor. The
 * frame counts rely on a step of 1/60 s.
 */
using System.Collections;
using Corvana.Engine.Coroutines;
using Corvana.Engine.Core;
using Corvana.Engine.Headless;

namespace Corvana.Engine.Tests.Coroutines;

public class CoroutineTests
{
    /// <summary>
    /// An empty component is enough, since coroutines only need an owner whose life they can
    /// follow.
    /// </summary>
    private sealed class Host : Component;

    private static (FrameStepper run, Host owner) Setup()
    {
        var run = new FrameStepper();
        var owner = run.Host.AddRoot("screen").AddComponent(new Host());
        // One frame passes first, so tests begin with an owner that has already started.
        run.Step();
        return (run, owner);
    }

    [Fact]
    public void Waits_resume_on_the_first_frame_their_condition_holds()
    {
        var (run, owner) = Setup();
        var log = new List<string>();
        var flag = false;
        // Setup has already used some time, so the wait is measured from here and not from zero.
        var t0 = run.Host.Time.Time;

        IEnumerator Inner()
        {
            yield return Wait.Frames(2);
            log.Add($"inner@{run.Host.Time.FrameCount}");
        }

        IEnumerator Outer()
        {
            log.Add("start");
            yield return Wait.Seconds(0.5f);
            log.Add(FormattableString.Invariant($"seconds@{run.Host.Time.Time - t0:0.00}"));
            // Yielding a bare enumerator runs it as a nested routine, and Outer goes on only when
            // Inner has finished.
            yield return Inner();
            yield return Wait.Until(() => flag);
            log.Add("until");
        }

        var start = run.Host.Time.FrameCount;
        var co = owner.StartCoroutine(Outer());
        Assert.Equal(["start"], log);
        // 29 steps are about 0.483 s, just short of the 0.5 s wait, so only "start" is logged. The
        // 30th step reaches it.
        run.Step(29);
        Assert.Single(log);
        run.Step();
        Assert.Equal("seconds@0.50", log[1]);
        run.Step(2);
        Assert.StartsWith("inner@", log[2]);
        // The flag is still false, so five more frames must add nothing to the three entries.
        run.Step(5);
        Assert.Equal(3, log.Count);
        flag = true;
        run.Step();
        Assert.Equal("until", log[^1]);
        Assert.True(co.IsDone);
        Assert.True(run.Host.Time.FrameCount > start);
    }

    [Fact]
    public void Real_seconds_ignore_the_time_scale_and_game_seconds_follow_it()
    {
        var (run, owner) = Setup();
        var realDone = false;
        var gameDone = false;
        IEnumerator Real() { yield return Wait.RealSeconds(1); realDone = true; }
        IEnumerator Game() { yield return Wait.Seconds(1); gameDone = true; }
        run.Host.Time.TimeScale = 0.5f;
        owner.StartCoroutine(Real());
        owner.StartCoroutine(Game());
        // At half scale, 1.01 real seconds are 0.505 game seconds, so only the real wait is over.
        // The second run brings game time to 1.01 and ends the other one.
        run.RunFor(1.01f);
        Assert.True(realDone);
        Assert.False(gameDone);
        run.RunFor(1.01f);
        Assert.True(gameDone);
    }

    [Fact]
    public void Coroutines_stop_with_their_owner()
    {
        var (run, owner) = Setup();
        var ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var co = owner.StartCoroutine(Forever());
        run.Step(3);
        owner.Node.Destroy();
        // Destruction takes effect at the end of a frame, so the coroutine may still tick once.
        // The count is sampled after these steps, and only then must it stay still.
        run.Step(3);
        var after = ticks;
        run.Step(3);
        Assert.Equal(after, ticks);
        Assert.True(co.IsDone);
    }

    [Fact]
    public void A_coroutine_that_stops_its_owner_in_its_own_step_ends_without_an_error()
    {
        var (run, owner) = Setup();
        var errors = new List<Exception>();
        run.Host.OnError = errors.Add;
        IEnumerator Closing()
        {
            // Moves the rest of the body into a later step, so the coroutine is stopped while the
            // scheduler is in the middle of running it and not from within StartCoroutine.
            yield return null;
            owner.StopAllCoroutines();
            owner.Node.SetActive(false);
        }
        var co = owner.StartCoroutine(Closing());
        run.Step(3);
        Assert.True(co.IsDone);
        Assert.Empty(errors);
    }

    [Fact]
    public void Waiting_on_another_coroutine_resumes_when_it_finishes()
    {
        var (run, owner) = Setup();
        var order = new List<string>();
        IEnumerator Child() { yield return Wait.Seconds(0.2f); order.Add("child"); }
        // Yields the handle of a coroutine that is already running, unlike the bare enumerator
        // above. The child needs 0.2 s, and the 0.3 s run leaves room for the parent to resume.
        IEnumerator Parent() { yield return owner.StartCoroutine(Child()); order.Add("parent"); }
        owner.StartCoroutine(Parent());
        run.RunFor(0.3f);
        Assert.Equal(["child", "parent"], order);
    }
}
