/*
 * Tests small helpers for nodes, buttons and images against a headless host. A frame stepper
 * stands for the running engine: tests add nodes to its host, advance it by a step or a span of
 * time, and then look at the nodes, the captured log or a list filled by handlers. Two AddAction
 * helpers are covered, one from each imported library namespace and one called by its full name,
 * and the latter also has a static press hook.
 */
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.UI;
using Corvana.Engine.Headless;
using Halvo;

namespace Corvana.Tests.Extensions;

[Collection(GlobalState.Name)]
public class EngineHelpersTests
{
    private readonly CaptureLogSink _log = GlobalState.Reset();

    [Fact]
    public void ClearChildren_destroys_every_child_at_once_last_first()
    {
        var run = new FrameStepper();
        var list = run.Host.AddRoot("list");
        var order = new List<string>();
        foreach (string name in new[] { "a", "b", "c" })
            list.AddChild(name).AddComponent(new OnDestroyProbe(order, name));
        run.Step();

        // No step follows before the asserts, so the children must be gone when the call returns.
        // Each probe adds its name on destruction, which makes the list show the order c, b, a.
        list.ClearChildren();

        Assert.Empty(list.Children);
        Assert.Equal(["c", "b", "a"], order);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void HideInReview_removes_its_node_only_in_review(bool inReview, bool removed)
    {
        var run = new FrameStepper();
        var before = run.Host.AddRoot("shown before the config");
        // This component exists before the flag is set and the second one comes after it, so the
        // helper has to react to a later change as well as to a value already present.
        before.AddComponent<HideInReview>();
        run.Step();

        HalvoCommon.InReview = inReview;
        var after = run.Host.AddRoot("created after the config");
        after.AddComponent<HideInReview>();
        run.Step();

        Assert.Equal(removed, before.IsDestroyed);
        Assert.Equal(removed, after.IsDestroyed);
    }

    [Fact]
    public void LogOnCreate_prints_the_seconds_since_start()
    {
        var run = new FrameStepper();
        run.RunFor(1.5f);
        run.Host.AddRoot("probe").AddComponent<LogOnCreate>();
        run.Step();

        // The clock has run 1.5 seconds plus the frames around it, so the pattern fixes only "1.5"
        // and leaves two digits open.
        var line = Assert.Single(_log.Lines, l => l.Text.EndsWith(" Created", StringComparison.Ordinal));
        Assert.Matches(@"^1\.5\d\d Created$", line.Text);
    }

    [Fact]
    public void AddAction_adds_replaces_or_with_no_action_leaves_the_handlers()
    {
        var run = new FrameStepper();
        var button = run.Host.AddRoot("button").AddComponent<Button>();
        run.Step();
        var pressed = new List<string>();

        Assert.Same(button, button.AddAction(() => pressed.Add("a")));
        button.AddAction(() => pressed.Add("b"));
        // Overwriting with a null action must not clear the button: the click below still runs
        // both handlers.
        button.AddAction(null, overwriteAll: true);
        button.Click();
        Assert.Equal(["a", "b"], pressed);

        // The second click adds only "c"; had the old handlers stayed, the list would read a, b,
        // a, b, c.
        button.AddAction(() => pressed.Add("c"), overwriteAll: true);
        button.Click();
        Assert.Equal(["a", "b", "c"], pressed);
    }

    [Fact]
    public void The_game_copy_raises_its_press_hook_first_and_a_broken_hook_keeps_the_action()
    {
        var run = new FrameStepper();
        var button = run.Host.AddRoot("button").AddComponent<Button>();
        run.Step();
        var order = new List<string>();
        Corvana.ButtonExtensions.AddAction(button, () => order.Add("action"));
        try
        {
            // Set after AddAction, so the hook has to be looked up at press time and not captured
            // when the action is added.
            Corvana.ButtonExtensions.OnButtonPressed = () => order.Add("hook");
            button.Click();
            Corvana.ButtonExtensions.OnButtonPressed = () => throw new InvalidOperationException("no sound");
            button.Click();
        }
        finally
        {
            // The hook is static and would otherwise run on button presses in later tests.
            Corvana.ButtonExtensions.OnButtonPressed = null;
        }

        // The first click gives "hook" then "action"; the second gives only "action", because the
        // throwing hook is logged and passed over.
        Assert.Equal(["hook", "action", "action"], order);
        Assert.True(_log.Has(LogChannel.Error, "Error on button pressed hook: no sound"));
    }

    [Fact]
    public void SetAlpha_keeps_the_colour()
    {
        var image = new Node("img").AddComponent<Image>();
        // The three channels differ, so a swapped or lost channel would show in the comparison.
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        image.SetAlpha(0.5f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), image.Color);
        ExtensionMethods.SetAlpha(image, 0f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), image.Color);
    }

    private sealed class OnDestroyProbe(List<string> order, string name) : Component
    {
        protected override void OnDestroy() => order.Add(name);
    }
}
