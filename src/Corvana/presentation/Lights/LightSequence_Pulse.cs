using System.Collections;

namespace Corvana.Presentation.Lights;

/// <summary>All bulbs fade up and down together, <c>_timeOneWay</c> seconds each way, <c>_loops</c> times (for ever when negative).</summary>
public sealed class LightSequence_Pulse : LightSequence
{
    public float _timeOneWay { get; init; } = 1f;

    public int _loops { get; init; } = -1;

    /// <summary>
    /// Frames per fade: <c>_timeOneWay</c> seconds at 60 frames a second. A fade of no time (or of a bad one) lasts
    /// one frame, so a step is at most the whole way and never infinite.
    /// </summary>
    public int FramesOneWay => float.IsFinite(_timeOneWay) && _timeOneWay * FramesPerSecond >= 1f
        ? (int)MathF.Min(MathF.Round(_timeOneWay * FramesPerSecond), int.MaxValue / 2)
        : 1;

    protected override IEnumerator PlaySequence(IReadOnlyList<Lightbulb> lights)
    {
        var loopsDone = 0;
        SetAll(lights, 0f);
        // counted in whole frames, so each fade ends exactly at full and at dark
        var frames = FramesOneWay;
        while (loopsDone != _loops)
        {
            for (var k = 1; k <= frames; k++)
            {
                SetAll(lights, (float)k / frames);
                yield return null;
            }

            for (var k = frames - 1; k >= 0; k--)
            {
                SetAll(lights, (float)k / frames);
                yield return null;
            }

            loopsDone++;
        }
    }
}
