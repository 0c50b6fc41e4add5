/*
 * Drives a headless host frame by frame and checks when component callbacks run, how nodes are
 * destroyed and where layout puts them. The lifecycle tests give their Probe components a shared
 * list, so the order of its entries is the order in which the engine made the calls. Nothing
 * advances without FrameStepper.Step, which lets a test look at the state before, between and
 * after frames. Killer and Thrower provoke the two awkward cases: destroying another node in the
 * middle of a frame, and an exception inside Update.
 */
using Corvana.Engine.Core;
using Corvana.Engine.Headless;

namespace Corvana.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Writes one "name.Callback" entry per engine call. Probes that share a list therefore show
    /// their order relative to each other as well as their own.
    /// </summary>
    private sealed class Probe(string name, List<string> log) : Component
    {
        protected internal override void Awake() => log.Add($"{name}.Awake");
        protected internal override void OnEnable() => log.Add($"{name}.OnEnable");
        protected internal override void Start() => log.Add($"{name}.Start");
        protected internal override void Update() => log.Add($"{name}.Update");
        protected internal override void LateUpdate() => log.Add($"{name}.LateUpdate");
        protected internal override void FixedUpdate() => log.Add($"{name}.FixedUpdate");
        protected internal override void OnDisable() => log.Add($"{name}.OnDisable");
        protected internal override void OnDestroy() => log.Add($"{name}.OnDestroy");
        protected internal override void OnApplicationPause(bool paused) => log.Add($"{name}.Pause({paused})");
        protected internal override void OnApplicationQuit() => log.Add($"{name}.Quit");
    }

    [Fact]
    public void A_component_goes_through_its_life_in_order()
    {
        var log = new List<string>();
        var run = new FrameStepper();
        var node = run.Host.AddRoot("screen");
        // Adding to an active node under the host runs Awake and OnEnable inside the call, before
        // any frame. Start waits for the first step.
        node.AddComponent(new Probe("p", log));
        Assert.Equal(["p.Awake", "p.OnEnable"], log);

        run.Step();
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.FixedUpdate", "p.Update", "p.LateUpdate"], log);

        // Clearing between phases lets the next assert compare the whole list, so an unexpected
        // extra call such as a second Start would fail it.
        log.Clear();
        run.Host.SetPaused(true);
        run.Host.SetPaused(false);
        node.SetActive(false);
        node.SetActive(true);
        Assert.Equal(["p.Pause(True)", "p.Pause(False)", "p.OnDisable", "p.OnEnable"], log);

        log.Clear();
        // Shutdown does its work at once: no step follows, yet OnDisable and OnDestroy are already
        // logged after Quit.
        run.Host.Shutdown();
        Assert.Equal(["p.Quit", "p.OnDisable", "p.OnDestroy"], log);
    }

    [Fact]
    public void Execution_order_runs_lower_first_whatever_the_order_of_creation()
    {
        var log = new List<string>();
        var run = new FrameStepper();
        var node = run.Host.AddRoot("screen");
        // Added in the opposite order to the expected one, so running by order of creation would
        // fail: 10 goes in first but must run after -100.
        node.AddComponent(new Probe("late", log) { ExecutionOrder = 10 });
        node.AddComponent(new Probe("early", log) { ExecutionOrder = -100 });
        // Drops the Awake and OnEnable entries, which were logged as each probe was added and so
        // don't follow ExecutionOrder.
        log.Clear();
        run.Step();
        Assert.Equal(["early.Start", "late.Start"], log.Where(l => l.EndsWith(".Start")));
        Assert.Equal(["early.Update", "late.Update"], log.Where(l => l.EndsWith(".Update")));
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame()
    {
        var log = new List<string>();
        var run = new FrameStepper();
        var screen = run.Host.AddRoot("screen");
        var victim = screen.AddChild("victim");
        victim.AddComponent(new Probe("v", log));
        // Order -1 puts the killer's Update before that of the victim's probe, which keeps the
        // default order. Without it the victim could update before the kill, and the test would
        // not show that a doomed node finishes its frame.
        screen.AddComponent(new Killer(victim, log) { ExecutionOrder = -1 });
        run.Step();

        // the victim still updated in the frame it was destroyed in, then went away after late update
        var tail = log.SkipWhile(l => l != "kill").ToList();
        // Destroy only marks the node here: Update and LateUpdate still reach it, and OnDisable
        // and OnDestroy come once the frame's updates are over.
        Assert.Equal(["kill", "v.Update", "v.LateUpdate", "v.OnDisable", "v.OnDestroy"], tail.Where(l => l.StartsWith("v.") || l == "kill"));
        Assert.True(victim.IsDestroyed);
        Assert.Empty(screen.Children);
    }

    private sealed class Killer(Node victim, List<string> log) : Component
    {
        protected internal override void Update()
        {
            // Keeps a later frame from logging a second kill for a node that is already gone.
            if (victim.IsDestroyed)
                return;
            log.Add("kill");
            victim.Destroy();
        }
    }

    [Fact]
    public void Inactive_nodes_wake_when_first_activated_and_loading_a_screen_keeps_persistent_roots()
    {
        var log = new List<string>();
        var run = new FrameStepper();
        var hidden = new Node("hidden");
        // Switched off before it gets its component and before it joins the host, so there is no
        // moment at which Awake could run early.
        hidden.SetActive(false);
        hidden.AddComponent(new Probe("h", log));
        var keep = run.Host.AddRoot("keep");
        keep.Persistent = true;
        var screen = run.Host.AddRoot("old");
        screen.AddChild(hidden);
        Assert.Empty(log);

        // The first activation under the host makes up the postponed Awake, then enables. Compare
        // the earlier test, where switching off and on again gives OnEnable without a second
        // Awake.
        hidden.SetActive(true);
        Assert.Equal(["h.Awake", "h.OnEnable"], log);

        // Replaces the roots that are not persistent: "old" goes and takes its child "hidden" with
        // it, while "keep" stays ahead of "new". The step gives the end-of-frame destruction a
        // frame to happen in.
        run.Host.LoadScreen(new Node("new"));
        run.Step();
        Assert.Equal(["keep", "new"], run.Host.Roots.Select(r => r.Name));
        Assert.Contains("h.OnDestroy", log);
    }

    [Fact]
    public void A_failing_component_is_reported_and_the_others_still_run()
    {
        var errors = new List<Exception>();
        var log = new List<string>();
        var run = new FrameStepper();
        // Exceptions from callbacks are collected here instead of ending the step. One step means
        // one throwing Update, hence exactly one error.
        run.Host.OnError = errors.Add;
        var node = run.Host.AddRoot("screen");
        node.AddComponent(new Thrower());
        node.AddComponent(new Probe("ok", log));
        run.Step();
        Assert.Single(errors);
        Assert.Contains("ok.Update", log);
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Layout_anchors_and_pivots_place_children_inside_their_parent()
    {
        var run = new FrameStepper();
        var root = run.Host.AddRoot("screen");
        // The root fills the 1080 by 1920 screen, which is where the numbers below come from.
        root.Rect.Stretch();
        var panel = root.AddChild("panel");
        panel.Rect.Place(new(1, 1), new(200, 100)); // bottom-right corner
        var fill = panel.AddChild("fill");
        fill.Rect.Stretch(10);

        // The world position is that of the pivot, not of the top-left corner. With anchor and
        // pivot at (1, 1) it falls on the screen's bottom-right corner.
        Assert.Equal(new System.Numerics.Vector2(1080, 1920), panel.Rect.WorldPosition);
        // Takes the top-left corner of fill from its own space to the screen. The panel starts at
        // (880, 1820), so an inset of 10 gives (890, 1830), and 10 off both sides leaves 180 by
        // 80.
        var corner = System.Numerics.Vector2.Transform(new(fill.Rect.LocalRect.X, fill.Rect.LocalRect.Y), fill.Rect.WorldMatrix);
        Assert.Equal(new System.Numerics.Vector2(1080 - 200 + 10, 1920 - 100 + 10), corner);
        Assert.Equal(new System.Numerics.Vector2(180, 80), fill.Rect.Size);
    }
}
