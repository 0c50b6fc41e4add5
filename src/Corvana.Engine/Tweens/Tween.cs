using Corvana.Engine.Core;

namespace Corvana.Engine.Tweens;

/// <summary>
/// Drives a value from 0 to 1 over a duration and hands the eased progress to a setter.
/// Built by <see cref="TweenRunner"/> or the extension shortcuts; chain settings before the first frame.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private Action? _onComplete;
    private Ease _ease = Ease.OutQuad;
    private AnimationCurve? _curve;
    private int _loopsLeft;
    private bool _yoyo;
    private bool _forward = true;

    internal Tween(float duration, Action<float> apply)
    {
        Duration = Math.Max(0, duration);
        _apply = apply;
    }

    public float Duration { get; }

    public float Delay { get; private set; }

    public float Elapsed { get; private set; }

    public Node? Owner { get; private set; }

    public bool Unscaled { get; private set; }

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    public bool IsActive => !IsComplete && !IsKilled;

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0, seconds);
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        _ease = ease;
        _curve = null;
        return this;
    }

    public Tween SetEase(AnimationCurve curve)
    {
        _curve = curve;
        return this;
    }

    /// <summary>Killed with its owner.</summary>
    public Tween SetOwner(Node? owner)
    {
        Owner = owner;
        return this;
    }

    /// <summary>Runs on unscaled time (menus while the game is paused).</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        Unscaled = unscaled;
        return this;
    }

    /// <summary>Repeats; -1 loops forever. With yoyo every other loop runs backwards.</summary>
    public Tween SetLoops(int loops, bool yoyo = false)
    {
        _loopsLeft = loops;
        _yoyo = yoyo;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (complete)
        {
            _apply(Shape(_forward ? 1f : 0f));
            IsComplete = true;
            _onComplete?.Invoke();
            return;
        }

        IsKilled = true;
    }

    private float Shape(float t) => _curve?.Evaluate(t) ?? Easing.Evaluate(_ease, t);

    /// <summary>Advances by <paramref name="dt"/>; the completion callback runs inside this call.</summary>
    internal void Advance(float dt)
    {
        if (!IsActive)
            return;
        if (Delay > 0)
        {
            var used = Math.Min(Delay, dt);
            Delay -= used;
            dt -= used;
            if (Delay > 0)
                return;
        }

        Elapsed += dt;
        while (true)
        {
            var t = Duration <= 0 ? 1f : Math.Min(1f, Elapsed / Duration);
            _apply(Shape(_forward ? t : 1 - t));
            if (t < 1f)
                return;
            if (_loopsLeft == 0)
                break;
            if (_loopsLeft > 0)
                _loopsLeft--;
            Elapsed -= Duration;
            if (_yoyo)
                _forward = !_forward;
            if (Duration <= 0)
                break;
        }

        IsComplete = true;
        _onComplete?.Invoke();
    }
}
