using System.Collections;
using Corvana.Engine.Core;
using Corvana.Engine.Coroutines;

namespace Corvana.Presentation.Lights;

/// <summary>A way of animating the bulbs, one step per frame. The plain sequence waits one frame and ends.</summary>
public class LightSequence
{
    /// <summary>The app's frame rate the sequences' steps are sized for.</summary>
    public const float FramesPerSecond = 60f;

    /// <summary>Starts the sequence on <paramref name="runner"/>'s routines and returns it.</summary>
    public virtual Coroutine Play(IReadOnlyList<Lightbulb> lights, Component runner)
    {
        ArgumentNullException.ThrowIfNull(lights);
        ArgumentNullException.ThrowIfNull(runner);
        return runner.StartCoroutine(PlaySequence(lights));
    }

    protected virtual IEnumerator PlaySequence(IReadOnlyList<Lightbulb> lights)
    {
        yield return null;
    }

    protected static void SetAll(IReadOnlyList<Lightbulb> lights, float alpha)
    {
        foreach (var light in lights)
            light.SetAlpha(alpha);
    }
}
