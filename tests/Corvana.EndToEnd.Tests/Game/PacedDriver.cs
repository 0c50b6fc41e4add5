using System.Diagnostics;
using Corvana.Engine.Core;
using Corvana.Engine.Headless;
using Corvana.Engine.UI;
using Corvana.Platform.Ads;

namespace Corvana.EndToEnd.Tests.Game;

/// <summary>
/// The headless driver with its manual clock kept level with real time, so the real backend's replies arrive when
/// a player would see them; clicks still go through the pointer and the real hit-testing.
/// </summary>
public sealed class PacedDriver
{
    private readonly Stopwatch _real = Stopwatch.StartNew();

    public HeadlessDriver Driver { get; } = new();

    public GameHost Host => Driver.Host;

    public void Frame()
    {
        var behind = _real.Elapsed.TotalSeconds - Driver.Clock.Seconds;
        Driver.Step(1, (float)Math.Clamp(behind, 0.001, 0.1));
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="seconds"/> of real time.</summary>
    public void RunUntil(Func<bool> condition, double seconds, string what)
    {
        var end = _real.Elapsed.TotalSeconds + seconds;
        while (!condition())
        {
            if (_real.Elapsed.TotalSeconds > end)
                throw new TimeoutException($"{what}: not reached within {seconds} s. Visible: [{string.Join(" | ", Driver.VisibleTexts())}]");
            Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>The named button once a player could press it (shown, interactable, on top); fails after the wait.</summary>
    public Button WaitForButton(string name, double seconds = 15) => WaitForButton(b => b.Node.Name == name, seconds, name);

    /// <summary>The first matching button a player could press, once it has stopped moving (no presses mid-slide).</summary>
    public Button WaitForButton(Func<Button, bool> match, double seconds, string what)
    {
        Button? found = null;
        System.Numerics.Vector2 lastCentre = default;
        var stillSince = 0.0;
        RunUntil(() =>
        {
            var button = Host.FindAll<Button>().FirstOrDefault(b => match(b) && Pressable(b));
            if (button is null)
            {
                found = null;
                return false;
            }

            var centre = Centre(button);
            var now = _real.Elapsed.TotalSeconds;
            if (!ReferenceEquals(button, found) || System.Numerics.Vector2.Distance(centre, lastCentre) > 0.5f || ScaleChanging(button))
            {
                found = button;
                lastCentre = centre;
                stillSince = now;
                return false;
            }

            return now - stillSince >= 0.2;
        }, seconds, what);
        return found!;
    }

    private readonly Dictionary<Button, System.Numerics.Vector2> _lastSize = [];

    // a popup that scales in keeps its centre while it grows
    private bool ScaleChanging(Button button)
    {
        var corner = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(button.Rect.LocalRect.Right, button.Rect.LocalRect.Bottom), button.Rect.WorldMatrix);
        var changed = !_lastSize.TryGetValue(button, out var last) || System.Numerics.Vector2.Distance(last, corner) > 0.5f;
        _lastSize[button] = corner;
        return changed;
    }

    private static System.Numerics.Vector2 Centre(Button button) => System.Numerics.Vector2.Transform(button.Rect.LocalRect.Center, button.Rect.WorldMatrix);

    public bool Pressable(Button button)
    {
        if (button.IsDestroyed || !button.Node.ActiveInHierarchy || !button.IsInteractable())
            return false;
        var centre = Centre(button);
        if (centre.X < 0 || centre.Y < 0 || centre.X > Host.ReferenceSize.X || centre.Y > Host.ReferenceSize.Y)
            return false;
        return Driver.Ui.Raycast(centre) is { } hit && ReferenceEquals(hit.Handler, button);
    }

    /// <summary>Waits for the button and presses it through the pointer.</summary>
    public void Press(string name, double seconds = 15) => Driver.Click(WaitForButton(name, seconds).Node);

    public void Press(Button button) => Driver.Click(button.Node);

    public LocalAdScreen? CurrentAd => Host.FindAll<LocalAdScreen>().FirstOrDefault(a => !a.IsDestroyed && a.Node.ActiveInHierarchy);

    /// <summary>Waits for a full-screen ad, watches it to its end (the reward, for a rewarded one) and closes it.</summary>
    public LocalAdScreen WatchAd(double seconds = 20)
    {
        LocalAdScreen? ad = null;
        RunUntil(() => (ad = CurrentAd) is not null, seconds, "an ad");
        RunUntil(() => ad!.IsRewarded ? ad.RewardGranted : ad.CanClose, seconds, "the ad's end");
        Press(ad!.Node.FindDescendant("Close")!.RequireComponent<Button>());
        RunUntil(() => CurrentAd is null, 5, "the ad closing");
        return ad;
    }
}
