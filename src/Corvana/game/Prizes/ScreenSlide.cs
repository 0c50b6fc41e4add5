using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;

namespace Corvana.Game.Prizes;

/// <summary>The screen moves of the prize screens: slides in and out sideways, and fades.</summary>
public static class ScreenSlide
{
    public const float SlideTime = 0.3f;

    /// <summary>Shows the screen and moves it from one screen width to the right (or left) to its place.</summary>
    public static Tween SlideIn(Node screen, bool fromLeft, Action? onComplete = null)
    {
        screen.SetActive(true);
        var width = screen.Rect.Size.X;
        var y = screen.Rect.AnchoredPosition.Y;
        screen.Rect.AnchoredPosition = new Vector2(fromLeft ? -width : width, y);
        var tween = screen.AnchoredMoveTo(new Vector2(0, y), SlideTime).SetEase(Ease.OutQuint);
        if (onComplete is not null)
            tween.OnComplete(onComplete);
        return tween;
    }

    /// <summary>Moves the screen one width to the left (or right); the caller hides it in <paramref name="onComplete"/>.</summary>
    public static Tween SlideOut(Node screen, bool toLeft, Action? onComplete = null)
    {
        var width = screen.Rect.Size.X;
        var y = screen.Rect.AnchoredPosition.Y;
        var tween = screen.AnchoredMoveTo(new Vector2(toLeft ? -width : width, y), SlideTime).SetEase(Ease.InOutQuad);
        if (onComplete is not null)
            tween.OnComplete(onComplete);
        return tween;
    }

    public static Tween FadeIn(AlphaGroup group, float time, float delay = 0)
    {
        group.Alpha = 0;
        return group.FadeTo(1, time).SetDelay(delay).SetEase(Ease.OutQuad);
    }
}
