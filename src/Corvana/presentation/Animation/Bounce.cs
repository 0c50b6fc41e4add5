using System.Collections;
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Coroutines;
using Corvana.Engine.Tweens;

namespace Corvana.Presentation.Animation;

/// <summary>
/// A hop: squash, stretch up and jump, settle, fall back. The fall ends where the hop began, so a hop started
/// again mid-air, or one whose fall is cut short, never leaves the object drifting off its place.
/// </summary>
public sealed class Bounce : Component
{
    private readonly List<Tween> _tweens = [];
    private Coroutine? _running;
    private Vector2? _home;
    private Vector2? _homeScale;

    public float yOffset { get; init; } = 40f;

    public float jumpTime { get; init; } = 0.25f;

    public float yScaleStretchMultiplier { get; init; } = 1.15f;

    public float yScaleSquashMultiplier { get; init; } = 0.85f;

    public float scaleReleaseTime { get; init; } = 0.1f;

    public float jumpPrepTime { get; init; } = 0.1f;

    public AnimationCurve? JumpCurve { get; init; }

    public bool IsBouncing => _running is { IsDone: false };

    public void DoAnimation()
    {
        if (!IsActiveAndEnabled)
            return;
        Settle();
        _home = Rect.AnchoredPosition;
        _homeScale = Rect.LocalScale;
        _running = StartCoroutine(Run(_home.Value, _homeScale.Value));
    }

    protected override void OnDisable() => Settle();

    // back to where and how big the last hop started, its tweens gone
    private void Settle()
    {
        StopCoroutine(_running);
        _running = null;
        foreach (var t in _tweens)
            t.Kill();
        _tweens.Clear();
        if (_home is { } home)
            Rect.AnchoredPosition = home;
        if (_homeScale is { } scale)
            Rect.LocalScale = scale;
        _home = null;
        _homeScale = null;
    }

    private IEnumerator Run(Vector2 home, Vector2 s)
    {
        var up = home - new Vector2(0, yOffset);
        Track(Node.ScaleTo(s with { Y = s.Y * yScaleSquashMultiplier }, jumpPrepTime).SetEase(Ease.Linear));
        yield return Wait.Seconds(jumpPrepTime);

        Track(Curved(Node.ScaleTo(s with { Y = s.Y * yScaleStretchMultiplier }, scaleReleaseTime)));
        Track(Curved(Node.AnchoredMoveTo(up, jumpTime)));
        Track(Node.ScaleTo(s, 0.1f).SetDelay(scaleReleaseTime + 0.01f).SetEase(Ease.Linear));
        yield return Wait.Seconds(jumpTime);

        var fall = Curved(Node.AnchoredMoveTo(home, jumpTime));
        Track(fall);
        yield return Wait.Until(() => !fall.IsActive);
        _home = null;
        _homeScale = null;
    }

    private Tween Curved(Tween t) => JumpCurve is { } curve ? t.SetEase(curve) : t.SetEase(Ease.OutQuad);

    private void Track(Tween t) => _tweens.Add(t);
}
