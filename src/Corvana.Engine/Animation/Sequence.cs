using Corvana.Engine.Core;
using Corvana.Engine.Tweens;

namespace Corvana.Engine.Animation;

/// <summary>
/// Chains tweens on one timeline: <see cref="Append"/> starts a tween when everything before it has finished,
/// <see cref="Join"/> with the last appended one, <see cref="AppendInterval"/> waits. The tweens are pushed back by
/// delays, so build the whole sequence in one go, before the next frame.
/// </summary>
public sealed class Sequence
{
    private readonly Node _owner;
    private readonly List<Tween> _tweens = [];
    private Action? _onComplete;
    private float _end;
    private float _lastStart;
    private int _finished;
    private bool _completed;

    private readonly Tween _endMarker;
    private bool _endReached;

    public Sequence(Node owner)
    {
        _owner = owner;
        // an empty tween at the end of the timeline, so trailing intervals count and an empty sequence completes
        _endMarker = Runner.Progress(0, _ => { }).SetOwner(owner).OnComplete(() =>
        {
            _endReached = true;
            TryComplete();
        });
    }

    /// <summary>Seconds from the start to the end of the last step.</summary>
    public float Duration => _end;

    public bool IsPlaying => !_completed && !IsKilled;

    public bool IsKilled { get; private set; }

    public Sequence Append(Tween tween)
    {
        _lastStart = _end;
        Add(tween, _end);
        return this;
    }

    public Sequence Join(Tween tween)
    {
        Add(tween, _lastStart);
        return this;
    }

    /// <summary>Starts a tween at a time of its own on the timeline.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        Add(tween, at);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _end += Math.Max(0, seconds);
        _endMarker.SetDelay(_end);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        _lastStart = _end;
        Add(Runner.Progress(0, _ => { }).OnComplete(callback), _end);
        return this;
    }

    /// <summary>Runs once every step has finished (not when killed).</summary>
    public Sequence OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    /// <summary>Stops every step; with <paramref name="complete"/> each jumps to its end first, in timeline order.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsPlaying)
            return;
        if (!complete)
        {
            IsKilled = true;
            foreach (var t in _tweens)
                t.Kill();
            _endMarker.Kill();
            return;
        }

        foreach (var t in _tweens.OrderBy(t => t.Delay).ToArray())
            t.Kill(complete: true);
        _endMarker.Kill(complete: true);
    }

    private TweenRunner Runner => _owner.Host?.Tweens ?? throw new InvalidOperationException($"'{_owner.Name}' is not on a host.");

    private void Add(Tween tween, float at)
    {
        if (_completed || IsKilled)
            throw new InvalidOperationException("The sequence has already finished.");
        var ownDelay = tween.Delay;
        tween.SetDelay(at + ownDelay);
        if (tween.Owner is null)
            tween.SetOwner(_owner);
        _tweens.Add(tween);
        _end = Math.Max(_end, at + ownDelay + tween.Duration);
        _endMarker.SetDelay(_end);
        tween.OnComplete(StepDone);
    }

    private void StepDone()
    {
        _finished++;
        TryComplete();
    }

    private void TryComplete()
    {
        if (!_endReached || _finished < _tweens.Count || _completed || IsKilled)
            return;
        _completed = true;
        _onComplete?.Invoke();
    }
}

public static class SequenceShortcuts
{
    /// <summary>A new sequence whose tweens belong to <paramref name="owner"/>; it runs from the next frame.</summary>
    public static Sequence Sequence(this Node owner) => new(owner);
}
