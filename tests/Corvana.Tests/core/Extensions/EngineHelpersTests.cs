using Corvana.Engine.Core;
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

        var line = Assert.Single(_log.Lines, l => l.Text.EndsWith(" Created", StringComparison.Ordinal));
        Assert.Matches(@"^1\.5\d\d Created$", line.Text);
    }

    private sealed class OnDestroyProbe(List<string> order, string name) : Component
    {
        protected override void OnDestroy() => order.Add(name);
    }
}
