/*
 * Keeps tweens in two lists: Value and Progress put a new one in _added, and Tick moves it to
 * _tweens before advancing them. A setter that starts a tween during Tick therefore leaves the
 * list being walked alone, and the new tween first advances on the next Tick. The kill methods
 * cover both lists but remove nothing; Tick drops the tweens that are no longer active after its
 * loop.
 */
using Corvana.Engine.Core;

namespace Corvana.Engine.Tweens;

/// <summary>Advances every live tween once per frame.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = [];
    private readonly List<Tween> _added = [];
    private readonly Action<Exception> _onError;

    internal TweenRunner(Action<Exception> onError)
    {
        _onError = onError;
    }

    /// <summary>
    /// A killed tween is still counted until a Tick reaches its end and sweeps it out.
    /// </summary>
    public int Count => _tweens.Count + _added.Count;

    /// <summary>A tween of a plain value; the setter gets from..to along the easing.</summary>
    public Tween Value(float from, float to, float duration, Action<float> setter) =>
        Add(new Tween(duration, p => setter(from + (to - from) * p)));

    /// <summary>A tween of eased progress 0..1 for custom interpolation.</summary>
    public Tween Progress(float duration, Action<float> apply) => Add(new Tween(duration, apply));

    private Tween Add(Tween tween)
    {
        _added.Add(tween);
        return tween;
    }

    public void KillOwnedBy(Node owner)
    {
        foreach (var t in _tweens)
        {
            if (t.Owner == owner)
                t.Kill();
        }

        foreach (var t in _added)
        {
            if (t.Owner == owner)
                t.Kill();
        }
    }

    public void KillAll()
    {
        _tweens.ForEach(static t => t.Kill());
        _added.ForEach(static t => t.Kill());
    }

    internal void Tick(float dt, float unscaledDt)
    {
        _tweens.AddRange(_added);
        _added.Clear();
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.Owner is { IsDestroyed: true })
                t.Kill();
            // The catch is per tween, so a failing setter ends its own tween and, once _onError
            // returns, the rest still advance this frame.
            try
            {
                t.Advance(t.Unscaled ? unscaledDt : dt);
            }
            catch (Exception e)
            {
                t.Kill();
                _onError(e);
            }
        }

        _tweens.RemoveAll(static t => !t.IsActive);
    }
}
