/*
 * Gives a value for a time from a set of keyframes. The constructor sorts them into a private
 * array, and Evaluate finds the pair around the time and blends their values and tangents.
 */
namespace Corvana.Engine.Tweens;

public readonly record struct Keyframe(float Time, float Value, float InTangent = 0, float OutTangent = 0);

/// <summary>A designer's curve: cubic Hermite segments between keyframes, clamped outside them.</summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        if (keys.Length == 0)
            throw new ArgumentException("A curve needs at least one keyframe.", nameof(keys));
        _keys = [.. keys.OrderBy(k => k.Time)];
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    public static AnimationCurve Linear(float from = 0, float to = 1) => new(new Keyframe(0, from, to - from, to - from), new Keyframe(1, to, to - from, to - from));

    public static AnimationCurve EaseInOut() => new(new Keyframe(0, 0), new Keyframe(1, 1));

    public float Evaluate(float time)
    {
        if (time <= _keys[0].Time)
            return _keys[0].Value;
        var last = _keys[^1];
        if (time >= last.Time)
            return last.Value;
        // The clamps above leave a time before the last key, so the scan stops inside the array.
        var i = 1;
        while (_keys[i].Time < time)
            i++;
        var a = _keys[i - 1];
        var b = _keys[i];
        var span = b.Time - a.Time;
        if (span <= 0)
            return b.Value;
        var t = (time - a.Time) / span;
        var t2 = t * t;
        var t3 = t2 * t;
        // Tangents are slopes per unit of time, so span scales them to the segment. With
        // EaseInOut's zero tangents, t = 0.25 gives 0.1875 - 0.03125 = 0.15625.
        return (2 * t3 - 3 * t2 + 1) * a.Value
            + (t3 - 2 * t2 + t) * span * a.OutTangent
            + (-2 * t3 + 3 * t2) * b.Value
            + (t3 - t2) * span * b.InTangent;
    }
}
