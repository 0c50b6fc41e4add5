/*
 * Builds the jackpot button's nodes and hands them back in a JackpotButtonView, so that a
 * controller can switch texts and decorations without searching the tree. Two backgrounds are
 * stacked, the idle one on the container and the ready one on a child, and state can be shown by
 * toggling that child. Nothing here sets a state: both texts start empty and the container starts
 * hidden.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;

namespace Corvana.App.Layouts.Jackpot;

/// <summary>The lobby's jackpot button: a crown, the state text and, while cooling down, the timer.</summary>
public sealed record JackpotButtonView(Node Container, Button Button, Label StateText, Node Timer, Label TimerText, Node ReadyDecoration, Node ActiveBackground);

public static class JackpotButtonLayout
{
    public const string ContainerName = "JackpotButton";
    public static readonly Color Idle = Color.FromHex("#2A1260");
    public static readonly Color Ready = Color.FromHex("#F59E0B");

    public static JackpotButtonView Build(Node parent, Pictures pictures, Vector2 anchor, Vector2 position)
    {
        var container = Theme.Child(parent, ContainerName, anchor, new Vector2(240, 104), position);
        // Moves the pivot to the middle so that scaling works from there, then adds half of the
        // 240 by 104 size to keep the box in place. Position (30, 10) gives a pivot at (150, 62).
        // The shift fits a zero anchor, as JackpotSetup passes; another anchor would move the box.
        container.Rect.Pivot = new Vector2(0.5f, 0.5f);
        container.Rect.AnchoredPosition = position + new Vector2(120, 52);
        Theme.RoundedPanel(container, Idle, 52);
        // Added before the icon and texts so that it comes behind them in child order.
        var active = Theme.FullScreen(container, "ActiveBackground");
        Theme.RoundedPanel(active, Ready, 52);
        var button = container.AddComponent(new Button { PressedScale = 0.94f });

        var icon = Theme.Child(container, "Icon", new Vector2(0f, 0.5f), new Vector2(76, 76), new Vector2(14, 0));
        icon.AddComponent(new Image { Picture = pictures.LoadOrPlaceholder("crown"), PreserveAspect = true });
        var ready = Theme.Child(container, "ReadyDecoration", new Vector2(0f, 0f), new Vector2(44, 44), new Vector2(-8, -10));
        ready.AddComponent(new Image { Picture = pictures.LoadOrPlaceholder("sparkles"), PreserveAspect = true });
        ready.AddComponent(new LoopMotion(n => n.ScaleTo(1.15f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, yoyo: true)));

        var state = Theme.Text(Theme.Child(container, "StateText", new Vector2(1f, 0f), new Vector2(150, 50), new Vector2(-8, 6)), "", 34, Color.White, title: true);
        var timer = Theme.Child(container, "Timer", new Vector2(1f, 1f), new Vector2(150, 46), new Vector2(-8, -8));
        var timerText = Theme.Text(timer, "", 36, Theme.Sun, title: true);
        container.SetActive(false);
        return new JackpotButtonView(container, button, state, timer, timerText, ready, active);
    }
}
