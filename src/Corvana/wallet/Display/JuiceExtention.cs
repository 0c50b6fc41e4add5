using System.Numerics;
using System.Runtime.CompilerServices;
using Corvana.Engine.Core;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;

namespace Halvo.Wallet;

/// <summary>Screen slides, fades and pop-ins the game screens share.</summary>
public static class JuiceExtention
{
    public const float SlideTime = 0.3f;

    /// <summary>
    /// Shows <paramref name="screen"/> and slides it to local x = 0 from x = +width when <paramref name="fromLeft"/>
    /// is set, from −width otherwise, then calls <paramref name="onComplete"/>.
    /// </summary>
    public static Tween SlideScreenIn(Node screen, bool fromLeft, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(screen);
        screen.SetActive(true);
        var width = screen.Rect.Size.X;
        var y = screen.Rect.AnchoredPosition.Y;
        screen.Rect.AnchoredPosition = new Vector2(fromLeft ? width : -width, y);
        return Slide(screen, new Vector2(0, y), onComplete);
    }

    /// <summary>
    /// Slides <paramref name="screen"/> to local x = +width when <paramref name="toLeft"/> is set, to −width
    /// otherwise, then calls <paramref name="onComplete"/>. The screen stays shown; the caller hides it.
    /// </summary>
    public static Tween SlideScreenOut(Node screen, bool toLeft, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var width = screen.Rect.Size.X;
        return Slide(screen, new Vector2(toLeft ? width : -width, screen.Rect.AnchoredPosition.Y), onComplete);
    }

    /// <summary>Opacity 0 → 1 over <paramref name="time"/> seconds after <paramref name="delay"/>.</summary>
    public static Tween FadeIn(AlphaGroup group, float time, float delay = 0f)
    {
        ArgumentNullException.ThrowIfNull(group);
        group.Alpha = 0f;
        return group.FadeTo(1f, time).SetDelay(delay).SetEase(Ease.Linear);
    }

    /// <summary>Sets <paramref name="node"/> to <paramref name="fromScale"/> and springs it back to full size.</summary>
    public static Tween PopIn(Node node, float fromScale, float time, float delay = 0f, Ease ease = Ease.OutBack)
    {
        ArgumentNullException.ThrowIfNull(node);
        node.Rect.LocalScale = new Vector2(fromScale);
        return node.ScaleTo(1f, time).SetDelay(delay).SetEase(ease);
    }

    private static readonly ConditionalWeakTable<Node, Tween> Running = new();

    private static Tween Slide(Node screen, Vector2 target, Action? onComplete)
    {
        // a slide started over a running one takes over from where the screen is; the first never completes
        if (Running.TryGetValue(screen, out var running))
            running.Kill();
        var tween = screen.AnchoredMoveTo(target, SlideTime).SetEase(Ease.OutCubic);
        if (onComplete is not null)
            tween.OnComplete(onComplete);
        Running.AddOrUpdate(screen, tween);
        return tween;
    }
}
