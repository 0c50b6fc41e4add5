/*
 * Checks what the loading screen shows while a real HalvoLoading run goes on behind it.
 * AddLoadingScreen hangs a LoadingController and its nodes under the fixture's screen before the
 * run starts. The tests then step the loop and read node visibility and the bar value.
 */
using Corvana.Engine.Core;
using Corvana.Engine.UI;
using Halvo;

namespace Corvana.Tests.Loading;

[Collection(GlobalState.Name)]
public sealed class LoadingControllerTests
{
    /// <summary>
    /// Both screens begin hidden, so one that is seen active later was opened by the code under
    /// test.
    /// </summary>
    private static (LoadingController Controller, Node Start, Node Overlay, ProgressBar Bar) AddLoadingScreen(StartupFixture f, string name = "Loading")
    {
        var node = f.Screen.AddChild(name);
        var start = node.AddChild("Start");
        start.SetActive(false);
        var bar = start.AddChild("Bar").AddComponent(new ProgressBar());
        var overlay = node.AddChild("Overlay");
        overlay.SetActive(false);
        var controller = node.AddComponent(new LoadingController { StartLoadScreen = start, loadingBar = bar, inGameLoadingScreen = overlay });
        return (controller, start, overlay, bar);
    }

    [Fact]
    public void The_bar_follows_the_steps_and_the_screen_closes_a_quarter_second_after_completion()
    {
        var f = new StartupFixture();
        var (_, start, _, bar) = AddLoadingScreen(f);
        var slow = f.Controller("Slow", InitializationTime.OnSetup, FakeSetup.Later);
        f.Start(slow);
        f.Stepper.Step(1);
        Assert.True(start.ActiveSelf);

        f.Stepper.RunUntil(() => f.Started.Count == 1);
        f.Stepper.Step(1);
        // Config, settings and country are done, and the slow controller owes the fourth step.
        Assert.Equal(3f / 4f, bar.Value, 5);

        slow.Finish();
        f.RunUntilComplete();
        // At 0.2 seconds the screen must still be open, and at 0.3 it must be closed.
        f.Stepper.RunFor(0.2f);
        Assert.True(start.ActiveSelf);
        f.Stepper.RunFor(0.1f);
        Assert.False(start.ActiveSelf);
    }

    /// <summary>
    /// The later controller removes itself, so the show and hide hooks in HalvoCommon must act on
    /// the first overlay.
    /// </summary>
    [Fact]
    public void The_first_controller_is_kept_and_owns_the_overlay_hooks()
    {
        var f = new StartupFixture();
        var first = AddLoadingScreen(f, "First");
        var second = AddLoadingScreen(f, "Second");
        f.Start();
        f.Stepper.Step(1);

        Assert.Same(first.Controller, LoadingController.instance);
        Assert.True(second.Controller.Node.IsDestroyed);

        HalvoCommon.ShowLoading();
        Assert.True(first.Overlay.ActiveSelf);
        HalvoCommon.HideLoading();
        Assert.False(first.Overlay.ActiveSelf);
        LoadingController.instance!.ShowInGameLoading(true);
        Assert.True(first.Overlay.ActiveSelf);
    }

    /// <summary>
    /// A total of zero gives 0 instead of a division by zero, and 9 steps of 7 are capped at 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(3, 7, 3f / 7f)]
    [InlineData(9, 7, 1f)]
    public void Progress_is_the_step_share_within_zero_and_one(int done, int total, float expected)
    {
        _ = new StartupFixture();
        for (var i = 0; i < done; i++)
            HalvoLoading.CompleteStep();
        // Reflection sets the total directly, so no run with that many controllers is needed.
        typeof(HalvoLoading).GetProperty(nameof(HalvoLoading.LoadingSteps))!.SetValue(null, total);
        Assert.Equal(expected, HalvoLoading.CurrentProgress, 5);
    }
}
