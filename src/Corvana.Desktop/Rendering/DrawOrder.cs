using System.Numerics;

namespace Corvana.Desktop.Rendering;

/// <summary>
/// Where a draw can put pixels, in window pixels: a box (already cut to its clip), and for a round draw the disc it
/// stays within as well. Both are taken a little wide, so that two footprints that do not meet share no pixel.
/// </summary>
public readonly record struct DrawFootprint(Vector2 Min, Vector2 Max, Vector2 DiscCentre, float DiscRadius, bool Flat, PixelRect Clip)
{
    /// <summary>A draw that puts no pixel anywhere (cut away by its clip); it goes wherever its group does.</summary>
    public bool IsEmpty => Max.X <= Min.X || Max.Y <= Min.Y;

    public bool Meets(in DrawFootprint other)
    {
        if (IsEmpty || other.IsEmpty || Max.X <= other.Min.X || other.Max.X <= Min.X || Max.Y <= other.Min.Y || other.Max.Y <= Min.Y)
            return false;
        if (DiscRadius > 0 && other.DiscRadius > 0)
            return Vector2.Distance(DiscCentre, other.DiscCentre) < DiscRadius + other.DiscRadius;
        if (DiscRadius > 0)
            return DiscMeetsBox(DiscCentre, DiscRadius, other.Min, other.Max);
        return other.DiscRadius <= 0 || DiscMeetsBox(other.DiscCentre, other.DiscRadius, Min, Max);
    }

    private static bool DiscMeetsBox(Vector2 centre, float radius, Vector2 min, Vector2 max) =>
        Vector2.Distance(centre, Vector2.Clamp(centre, min, max)) < radius;
}

/// <summary>
/// The order to draw a frame's calls in so that draws of one kind (one shader, one clip) run together: switching either
/// ends the batch, and each batch ends costs the game's thread a draw call's set-up. A draw moves only past draws whose
/// pixels it does not share, so what each pixel shows, blended in the order submitted, stays the same. Each draw goes
/// into the first run of its kind that starts after the last run holding a draw it meets; a new run is opened at the
/// end only when there is none.
/// </summary>
public sealed class DrawOrder
{
    private readonly List<Run> _runs = [];
    private readonly List<int> _members = [];
    private readonly List<int> _next = [];

    /// <summary>Fills <paramref name="order"/> with the indices of <paramref name="draws"/> in the order to draw them.</summary>
    public void Plan(ReadOnlySpan<DrawFootprint> draws, List<int> order)
    {
        _runs.Clear();
        _members.Clear();
        _next.Clear();
        for (var d = 0; d < draws.Length; d++)
        {
            ref readonly var draw = ref draws[d];
            var after = -1;
            for (var r = _runs.Count - 1; r >= 0 && after < 0; r--)
            {
                var run = _runs[r];
                if (!BoxesMeet(run, draw))
                    continue;
                for (var m = run.First; m >= 0; m = _next[m])
                {
                    if (draws[_members[m]].Meets(draw))
                    {
                        after = r;
                        break;
                    }
                }
            }

            var target = -1;
            for (var r = Math.Max(after, 0); r < _runs.Count; r++)
            {
                if (_runs[r].Flat == draw.Flat && _runs[r].Clip == draw.Clip)
                {
                    target = r;
                    break;
                }
            }

            _members.Add(d);
            _next.Add(-1);
            var slot = _members.Count - 1;
            if (target < 0)
            {
                _runs.Add(draw.IsEmpty
                    ? new Run(draw.Flat, draw.Clip, slot, slot, new Vector2(float.MaxValue), new Vector2(float.MinValue))
                    : new Run(draw.Flat, draw.Clip, slot, slot, draw.Min, draw.Max));
                continue;
            }

            var into = _runs[target];
            _next[into.Last] = slot;
            _runs[target] = into with
            {
                Last = slot,
                Min = draw.IsEmpty ? into.Min : Vector2.Min(into.Min, draw.Min),
                Max = draw.IsEmpty ? into.Max : Vector2.Max(into.Max, draw.Max),
            };
        }

        order.Clear();
        foreach (var run in _runs)
        {
            for (var m = run.First; m >= 0; m = _next[m])
                order.Add(_members[m]);
        }
    }

    /// <summary>Runs (changes of shader or clip) in the last plan.</summary>
    public int Runs => _runs.Count;

    private static bool BoxesMeet(in Run run, in DrawFootprint d) =>
        !d.IsEmpty && run.Max.X > d.Min.X && d.Max.X > run.Min.X && run.Max.Y > d.Min.Y && d.Max.Y > run.Min.Y;

    private readonly record struct Run(bool Flat, PixelRect Clip, int First, int Last, Vector2 Min, Vector2 Max);
}
