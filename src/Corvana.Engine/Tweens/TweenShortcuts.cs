using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;

namespace Corvana.Engine.Tweens;

/// <summary>Named motions on nodes and widgets; each tween is owned by (and dies with) its node.</summary>
public static class TweenShortcuts
{
    /// <summary>Moves the pivot to a canvas position.</summary>
    public static Tween MoveTo(this Node node, Vector2 worldTarget, float duration) =>
        From(node, duration, () => node.Rect.WorldPosition, from => p => node.Rect.WorldPosition = Vector2.Lerp(from, worldTarget, p));

    public static Tween AnchoredMoveTo(this Node node, Vector2 target, float duration) =>
        From(node, duration, () => node.Rect.AnchoredPosition, from => p => node.Rect.AnchoredPosition = Vector2.Lerp(from, target, p));

    public static Tween ScaleTo(this Node node, Vector2 target, float duration) =>
        From(node, duration, () => node.Rect.LocalScale, from => p => node.Rect.LocalScale = Vector2.Lerp(from, target, p));

    public static Tween ScaleTo(this Node node, float target, float duration) => node.ScaleTo(new Vector2(target), duration);

    /// <summary>Turns by <paramref name="degrees"/> from wherever the node is when the tween starts.</summary>
    public static Tween RotateBy(this Node node, float degrees, float duration) =>
        From(node, duration, () => node.Rect.Rotation, from => p => node.Rect.Rotation = from + degrees * p);

    public static Tween FadeTo<T>(this T target, float alpha, float duration) where T : Component, IFadeable =>
        From(target.Node, duration, () => target.Alpha, from => p => target.Alpha = from + (alpha - from) * p);

    public static Tween ColorTo<T>(this T target, Color color, float duration) where T : Component, ITintable =>
        From(target.Node, duration, () => target.Color, from => p => target.Color = Color.Lerp(from, color, p));

    /// <summary>A plain value owned by a node.</summary>
    public static Tween TweenValue(this Node node, float from, float to, float duration, Action<float> setter) =>
        Runner(node).Value(from, to, duration, setter).SetOwner(node);

    private static TweenRunner Runner(Node node) =>
        node.Host?.Tweens ?? throw new InvalidOperationException($"'{node.Name}' is not on a host; attach it before animating.");

    // reads the start value on the tween's first frame, so a delayed tween starts from where the node is then
    private static Tween From<T>(Node node, float duration, Func<T> read, Func<T, Action<float>> makeApply)
    {
        Action<float>? apply = null;
        return Runner(node).Progress(duration, p => (apply ??= makeApply(read()))(p)).SetOwner(node);
    }
}
