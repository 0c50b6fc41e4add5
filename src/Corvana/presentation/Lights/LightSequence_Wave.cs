using System.Collections;

namespace Corvana.Presentation.Lights;

/// <summary>
/// The bulbs light one by one, one a frame, then go dark one by one; each on-and-off pass counts as two. The wave
/// ends once its count reaches <c>_loops</c> (an odd count ends after the pass that reaches it); −1 runs for ever.
/// </summary>
public sealed class LightSequence_Wave : LightSequence
{
    public float _duration { get; init; }

    public int _loops { get; init; } = -1;

    protected override IEnumerator PlaySequence(IReadOnlyList<Lightbulb> lights)
    {
        var counter = 0;
        if (_loops >= 0 && counter >= _loops)
            yield break;
        while (true)
        {
            foreach (var light in lights)
            {
                light.SetAlpha(1f);
                yield return null;
            }

            counter++;
            foreach (var light in lights)
            {
                light.SetAlpha(0f);
                yield return null;
            }

            counter++;
            if (_loops >= 0 && counter >= _loops)
                yield break;
        }
    }
}
