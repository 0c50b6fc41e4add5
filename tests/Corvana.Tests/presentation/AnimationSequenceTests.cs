/*
 * Plays animation sequences on a headless host, frame by frame, and checks when tweens begin,
 * which values they leave and how often completion is reported. Target adds nodes under a common
 * root, Sequence attaches the component there and steps one frame, and a test then calls Play and
 * moves time forward itself. Since time passes only through the stepper, start times can be
 * checked to within a frame or two. The last test drives the lobby pop-in in the same way.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Headless;
using Corvana.Engine.UI;
using Corvana.Presentation.Animation;
using Halvo;

namespace Corvana.Tests.Presentation;

[Collection(GlobalState.Name)]
public sealed class AnimationSequenceTests
{
    /// <summary>
    /// Field initialisers run in the order written, so the global state is reset before the stepper
    /// below creates its host.
    /// </summary>
    private readonly CaptureLogSink _log = GlobalState.Reset();
    private readonly FrameStepper _stepper = new();
    private readonly Node _root;

    public AnimationSequenceTests()
    {
        _root = _stepper.Host.AddRoot("screen");
        _root.Rect.Stretch();
    }

    /// <summary>
    /// The group starts at alpha 0, so any higher value shows that a fade has begun. Without a
    /// group the node serves as a target that cannot be faded.
    /// </summary>
    private Node Target(string name, bool alphaGroup = true)
    {
        var node = _root.AddChild(name);
        if (alphaGroup)
            node.AddComponent(new AlphaGroup { Alpha = 0f });
        return node;
    }

    private AnimationSequence Sequence(params Step[] steps)
    {
        var sequence = _root.AddComponent(new AnimationSequence { _steps = [.. steps] });
        // The component goes through one host frame before the test calls Play.
        _stepper.Step();
        return sequence;
    }

    /// <summary>
    /// A repeater takes its targets from the step, so its tween has a null target. In an ordinary
    /// step null means that the tween cannot run.
    /// </summary>
    private static TweenData Fade(Node? target, float duration = 0.25f, float delay = 0f) =>
        new() { Target = target, TweenType = TweenType.Alpha, StartAlpha = 0f, EndAlpha = 1f, Duration = duration, Delay = delay };

    [Fact]
    public void A_repeater_starts_its_tween_on_each_target_after_its_delays_and_waits_for_all()
    {
        var targets = new[] { Target("a"), Target("b"), Target("c") };
        // The first fade begins after 0.2 + 0.05 = 0.25 s and the others 0.1 s apart, at 0.35 and
        // 0.45 s. The last one ends at 0.55 s, inside the 0.7 s that are played.
        var sequence = Sequence(new Step
        {
            Repeater = true,
            Delay = 0.2f,
            DelayBetweenCycles = 0.1f,
            Targets = [.. targets],
            TweenData = [Fade(null, duration: 0.1f, delay: 0.05f)],
        });
        var done = 0;
        sequence.Play(() => done++);
        // The total is known as soon as Play returns, before any fade has begun: three targets
        // times one tween.
        Assert.Equal(3, sequence.TweensToComplete);

        // (seconds from the start, how many have begun fading)
        var began = new List<(float At, int Count)>();
        for (var t = 0f; t < 0.7f; t += 1f / 60f)
        {
            _stepper.Step();
            began.Add((t + 1f / 60f, targets.Count(x => x.GetComponent<AlphaGroup>()!.Alpha > 0f)));
        }

        // Uses "at least" because two fades could begin in the same frame; First throws if the
        // count is not reached.
        float FirstAt(int count) => began.First(b => b.Count >= count).At;
        // A start may show up to two frames late, as alpha has to rise above 0 first, but not
        // early.
        Assert.InRange(FirstAt(1), 0.25f, 0.25f + 1f / 30f);
        Assert.InRange(FirstAt(2), 0.35f, 0.35f + 1f / 30f);
        Assert.InRange(FirstAt(3), 0.45f, 0.45f + 1f / 30f);
        Assert.Equal(1, done);
        Assert.Equal(3, sequence.TweensCompleted);
    }

    [Fact]
    public void A_relative_anchored_tween_moves_from_where_the_element_is()
    {
        var target = Target("panel");
        target.Rect.AnchoredPosition = new Vector2(10, 20);
        var positions = new List<Vector2>();
        // The offsets are added to the position (10, 20), so Y runs from 20 - 100 = -80 back to 20
        // while X stays at 10.
        var sequence = Sequence(new Step
        {
            TweenData = [new TweenData { Target = target, TweenType = TweenType.AnchoredPositionRelative, StartPos = new(0, -100), EndPos = Vector2.Zero, Duration = 0.5f }],
        });

        sequence.Play();
        // Forty frames are about 0.67 s, longer than the 0.5 s tween, so the last position is the
        // final one.
        for (var i = 0; i < 40; i++)
        {
            _stepper.Step();
            positions.Add(target.Rect.AnchoredPosition);
        }

        // After one frame the panel is just past -80. A tween that took its values as absolute
        // would start near -100.
        Assert.InRange(positions[0].Y, -80f, -70f);
        Assert.All(positions, p => Assert.Equal(10f, p.X));
        Assert.Equal(new Vector2(10, 20), positions[^1]);
    }

    /// <summary>
    /// The first two cases contain no tween to run and finish silently. The other two have one
    /// tween each that is skipped, with one warning.
    /// </summary>
    [Theory]
    [InlineData("no steps", 0)]
    [InlineData("repeater without targets", 0)]
    [InlineData("alpha without a group", 1)]
    [InlineData("no target", 1)]
    public void A_sequence_whose_tweens_cannot_run_completes_at_once(string what, int warnings)
    {
        var step = what switch
        {
            "no steps" => null,
            "repeater without targets" => new Step { Repeater = true, TweenData = [Fade(null)] },
            "alpha without a group" => new Step { TweenData = [Fade(Target("plain", alphaGroup: false))] },
            _ => new Step { TweenData = [Fade(null)] },
        };
        var sequence = Sequence(step is null ? [] : [step]);
        var completed = 0;
        sequence.OnComplete += () => completed++;
        var called = 0;

        sequence.Play(() => called++);

        // No frame is stepped after Play, so both the event and the callback must have fired
        // inside the call, once each.
        Assert.Equal((1, 1), (completed, called));
        Assert.Equal(warnings, _log.Lines.Count(e => e.Channel == LogChannel.Warning));
    }

    [Fact]
    public void A_tween_that_cannot_run_counts_as_done_and_the_others_still_finish_the_sequence()
    {
        var good = Target("good");
        // The unusable tween comes first, so its immediate completion makes one of two and must
        // not end the sequence.
        var sequence = Sequence(new Step { TweenData = [Fade(Target("plain", alphaGroup: false)), Fade(good, duration: 0.2f)] });
        var done = false;

        sequence.Play(() => done = true);
        Assert.False(done);
        // 0.3 s covers the 0.2 s fade that is still running.
        _stepper.RunFor(0.3f);

        Assert.True(done);
        Assert.True(_log.Has(LogChannel.Warning, "'plain' has no alpha group to fade"));
    }

    [Fact]
    public void Playing_again_kills_the_earlier_run_which_then_never_completes()
    {
        var target = Target("panel");
        var sequence = Sequence(new Step { TweenData = [Fade(target, duration: 1f)] });
        var firstDone = 0;
        var secondDone = 0;

        sequence.Play(() => firstDone++);
        _stepper.RunFor(0.5f);
        sequence.Play(() => secondDone++);
        _stepper.Step();
        // one fade runs, from the start again
        Assert.InRange(target.GetComponent<AlphaGroup>()!.Alpha, 0f, 0.05f);
        Assert.Equal(1, _stepper.Host.Tweens.Count);
        // Long enough for either run to finish, so the zero for the first callback shows that it
        // was dropped and not merely late.
        _stepper.RunFor(1.1f);

        Assert.Equal((0, 1), (firstDone, secondDone));
    }

    [Fact]
    public void Reset_and_destroy_options_run_in_order_when_the_sequence_ends()
    {
        var target = Target("panel");
        // Position and alpha differ from the start and end values of both tweens, so finding them
        // again can only mean a reset.
        target.Rect.AnchoredPosition = new Vector2(5, 5);
        target.GetComponent<AlphaGroup>()!.Alpha = 0.4f;
        var sequence = Sequence(new Step
        {
            TweenData =
            [
                new TweenData { Target = target, TweenType = TweenType.AnchoredPositionAbsolute, StartPos = new(100, 100), EndPos = new(200, 200), Duration = 0.1f },
                Fade(target, 0.1f),
            ],
        });
        sequence._resetOnComplete = true;
        sequence._destroyOnComplete = true;
        (Vector2, float)? atComplete = null;
        // The values are captured inside the event because the object is destroyed soon
        // afterwards.
        sequence.OnComplete += () => atComplete = (target.Rect.AnchoredPosition, target.GetComponent<AlphaGroup>()!.Alpha);

        sequence.Play();
        _stepper.RunFor(0.2f);

        // restored before the completion actions run, then the object goes at the end of the frame
        Assert.Equal((new Vector2(5, 5), 0.4f), atComplete);
        // The sequence sits on the root itself, so destroying its object destroys the root.
        Assert.True(_root.IsDestroyed);
    }

    [Fact]
    public void Hiding_the_object_restores_the_recorded_start_states()
    {
        var target = Target("panel");
        target.Rect.AnchoredPosition = new Vector2(7, 8);
        // The sequence has a holder of its own, so hiding it leaves the target active and the
        // reset has to reach a node outside the hidden object.
        var holder = _root.AddChild("holder");
        var sequence = holder.AddComponent(new AnimationSequence
        {
            _resetOnDisable = true,
            _steps = [new Step { TweenData = [new TweenData { Target = target, TweenType = TweenType.AnchoredPositionAbsolute, EndPos = new(300, 0), Duration = 1f }] }],
        });
        _stepper.Step();

        sequence.Play();
        _stepper.RunFor(0.5f);
        // Makes sure that the tween had moved the panel, as the final check would otherwise pass
        // without any reset.
        Assert.NotEqual(new Vector2(7, 8), target.Rect.AnchoredPosition);
        holder.SetActive(false);
        _stepper.Step();

        Assert.Equal(new Vector2(7, 8), target.Rect.AnchoredPosition);
    }

    [Fact]
    public void The_lobby_pop_in_started_again_mid_way_takes_over_and_ends_whole_once()
    {
        var pieces = new[] { Target("bar"), Target("wheel"), Target("button") };
        // Two steps: the bar comes first, then wheel and button together.
        var popIn = _root.AddComponent(new Corvana.Game.Lobby.LobbyPopIn { Steps = [[pieces[0]], [pieces[1], pieces[2]]] });
        _stepper.Step();
        var completions = 0;
        Corvana.Game.Lobby.LobbyPopIn.OnAnimationComplete += () => completions++;

        popIn.PopIn();
        _stepper.RunFor(0.2f);
        popIn.PopIn();
        // No frame has passed since the second call, so PopIn itself must shrink the pieces to
        // zero, including those that had already grown.
        Assert.All(pieces, p => Assert.Equal(Vector2.Zero, p.Rect.LocalScale));
        _stepper.RunFor(1f);

        Assert.All(pieces, p => Assert.Equal(Vector2.One, p.Rect.LocalScale));
        // The interrupted run does not report, so two calls give one completion, and no tween of
        // either run is left behind.
        Assert.Equal(1, completions);
        Assert.Equal(0, _stepper.Host.Tweens.Count);
    }
}
