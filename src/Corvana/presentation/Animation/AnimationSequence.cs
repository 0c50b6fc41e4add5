/*
 * Turns a list of steps into host tweens and counts them down to one completion. Play kills the
 * previous run, fixes the number of tweens expected, then calls Start for each; every tween, or a
 * failed start, ends in Done, and the last one triggers Complete. A run number travels with each
 * callback, so those of an abandoned run are ignored. When either reset flag is set, Play first
 * records the targets' positions and alpha for RestoreStartStates to put back.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;
using Halvo;

namespace Corvana.Presentation.Animation;

/// <summary>
/// Runs designer-listed steps of tweens (scale, position, anchored position, alpha), each with its own delay
/// and curve, and reports when every one has finished. A tween that cannot run (no target, no alpha group) is
/// warned about and counted as done at once, and a sequence with no tweens completes at once, so nothing waits
/// on it for ever. Playing again kills the tweens of the run before.
/// </summary>
public sealed class AnimationSequence : Component
{
    private const string PositionOnUiWarning = "Doing a position tween on UI...";

    private readonly List<Tween> _tweens = [];
    private readonly List<StartingState> _startStates = [];
    private Action? _onPlayComplete;
    /// <summary>
    /// Raised by both Kill and Play; a callback holding an older number belongs to a run that is
    /// over.
    /// </summary>
    private int _run;

    public bool _playOnEnable { get; set; }

    public bool _destroyOnComplete { get; set; }

    public bool _resetOnComplete { get; set; }

    public bool _resetOnDisable { get; set; }

    public List<Step> _steps { get; set; } = [];

    /// <summary>Actions run when a run ends, before the callback given to <see cref="Play"/>.</summary>
    public event Action? OnComplete;

    public int TweensCompleted { get; private set; }

    public int TweensToComplete { get; private set; }

    public bool IsPlaying { get; private set; }

    public IReadOnlyList<StartingState> StartStates => _startStates;

    protected override void OnEnable()
    {
        if (_playOnEnable)
            Play();
    }

    protected override void OnDisable()
    {
        Kill();
        RestoreStartStates();
    }

    /// <summary>Starts a run; <paramref name="onComplete"/> is called once it ends.</summary>
    public void Play(Action? onComplete = null)
    {
        Kill();
        _onPlayComplete = onComplete;
        var run = ++_run;
        if (_resetOnComplete || _resetOnDisable)
            RecordStartStates();
        TweensCompleted = 0;
        // Totalled before the first Start, because a tween that cannot run calls Done immediately;
        // a total built up inside the loop could be met while later tweens were still unstarted.
        TweensToComplete = _steps.Sum(s => s.TweenCount);
        IsPlaying = true;
        foreach (var step in _steps)
        {
            if (!step.Repeater)
            {
                foreach (var data in step.TweenData)
                    Start(data, data.Target, step.Delay + data.Delay, run);
                continue;
            }

            for (var i = 0; i < step.Targets.Count; i++)
            {
                // With a step delay of 1, 0.2 between cycles and a tween delay of 0.1, the third
                // target (i = 2) starts at 1 + 0.4 + 0.1 = 1.5 seconds.
                foreach (var data in step.TweenData)
                    Start(data, step.Targets[i], step.Delay + step.DelayBetweenCycles * i + data.Delay, run);
            }
        }

        // Ends a run that had no tweens at all. If failed starts already completed it, Complete
        // returns early, and the run check keeps a new run begun by a completion callback from
        // being judged here.
        if (run == _run && TweensCompleted >= TweensToComplete)
            Complete();
    }

    /// <summary>Stops the current run's tweens where they are; the run does not complete.</summary>
    public void Kill()
    {
        // Raised before the tweens are killed, so any completion they might report meanwhile
        // already carries an outdated number.
        _run++;
        IsPlaying = false;
        foreach (var t in _tweens)
            t.Kill();
        _tweens.Clear();
    }

    public void RestoreStartStates()
    {
        foreach (var s in _startStates)
        {
            if (s.Target.IsDestroyed)
                continue;
            if (!s.IsUi)
            {
                s.Target.Rect.WorldPosition = s.Pos;
                continue;
            }

            s.Target.Rect.AnchoredPosition = s.AnchoredPos;
            if (s.Target.GetComponent<AlphaGroup>() is { } group)
                group.Alpha = s.Alpha;
        }
    }

    /// <summary>
    /// Runs before any tween starts, so a target listed in several steps gets several entries with
    /// the same values.
    /// </summary>
    private void RecordStartStates()
    {
        _startStates.Clear();
        foreach (var step in _steps)
        {
            IEnumerable<Node?> targets = step.Repeater ? step.Targets : step.TweenData.Select(d => d.Target);
            foreach (var target in targets)
            {
                if (target is null)
                    continue;
                // A target without an alpha group is stored with alpha 0; restoring writes alpha
                // only where a group is found.
                _startStates.Add(new StartingState(target, target.Rect.WorldPosition, target.Rect.AnchoredPosition,
                    target.GetComponent<AlphaGroup>()?.Alpha ?? 0f, IsLayoutElement(target)));
            }
        }
    }

    // every node of this engine is laid out on the canvas by its rect
    private static bool IsLayoutElement(Node node) => node.Rect is not null;

    private void Start(TweenData data, Node? target, float delay, int run)
    {
        if (target is null || target.IsDestroyed || target.Host is null)
        {
            Debug.LogWarning($"Animation sequence on '{Node.Name}': a {data.TweenType} tween has no target on screen");
            Done(run);
            return;
        }

        Action<float>? apply = null;
        switch (data.TweenType)
        {
            case TweenType.Scale:
                var (s0, s1) = (new Vector2(data.StartingScale.X, data.StartingScale.Y), new Vector2(data.EndScale.X, data.EndScale.Y));
                apply = p => target.Rect.LocalScale = Vector2.Lerp(s0, s1, p);
                break;
            case TweenType.Position:
                if (IsLayoutElement(target))
                    Debug.LogWarning(PositionOnUiWarning);
                apply = p => target.Rect.WorldPosition = Vector2.Lerp(data.StartPos, data.EndPos, p);
                break;
            case TweenType.AnchoredPositionAbsolute:
                apply = p => target.Rect.AnchoredPosition = Vector2.Lerp(data.StartPos, data.EndPos, p);
                break;
            case TweenType.AnchoredPositionRelative:
                // Read when the run starts, not when the delay ends. From x = 10 with offsets 0
                // and 5 the target goes from 10 to 15, wherever other tweens move it during the
                // delay.
                var at = target.Rect.AnchoredPosition;
                apply = p => target.Rect.AnchoredPosition = Vector2.Lerp(at + data.StartPos, at + data.EndPos, p);
                break;
            case TweenType.Alpha:
                if (target.GetComponent<AlphaGroup>() is not { } group)
                {
                    Debug.LogWarning($"'{target.Name}' has no alpha group to fade");
                    Done(run);
                    return;
                }

                // Not clamped: from 0.2 to 1, progress 0.5 gives 0.6, and an easing that
                // overshoots to 1.1 gives 1.08.
                apply = p => group.Alpha = data.StartAlpha + (data.EndAlpha - data.StartAlpha) * p;
                break;
        }

        // Reached for a tween type outside the enum's named values; it still counts as done,
        // otherwise the run could never reach its total.
        if (apply is null)
        {
            Done(run);
            return;
        }

        var tween = Host.Tweens.Progress(Math.Max(0f, data.Duration), apply).SetDelay(delay).SetOwner(target)
            .OnComplete(() => Done(run));
        // A named easing takes precedence; the curve applies only when none is set.
        if (data.Ease is { } ease)
            tween.SetEase(ease);
        else
            tween.SetEase(data.Curve);
        _tweens.Add(tween);
    }

    private void Done(int run)
    {
        if (run != _run || !IsPlaying)
            return;
        TweensCompleted++;
        if (TweensCompleted >= TweensToComplete)
            Complete();
    }

    private void Complete()
    {
        if (!IsPlaying)
            return;
        // Cleared before any handler runs, so a nested or repeated call cannot complete the same
        // run twice.
        IsPlaying = false;
        _tweens.Clear();
        if (_destroyOnComplete)
            Node.Destroy();
        if (_resetOnComplete)
            RestoreStartStates();
        // A throwing handler is logged and ends this event's remaining handlers, but the callback
        // given to Play is still called.
        try
        {
            OnComplete?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogError($"Animation sequence on '{Node.Name}': a completion action failed: {e.Message}");
        }

        var callback = _onPlayComplete;
        // Emptied before the call, so a callback that calls Play again keeps the new callback it
        // registers.
        _onPlayComplete = null;
        callback?.Invoke();
    }
}
