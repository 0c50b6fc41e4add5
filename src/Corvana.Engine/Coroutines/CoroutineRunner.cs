/*
 * Runs coroutines cooperatively. Start takes the first step inside the caller and parks an
 * unfinished coroutine in _added; Tick moves those into _running and steps the ones whose wait is
 * over. Step turns the yielded value into wait fields on the coroutine, and Ready tests them on
 * later ticks. Finished ones are swept at the end of Tick.
 */
using System.Collections;
using Corvana.Engine.Core;
using Corvana.Engine.Timing;

namespace Corvana.Engine.Coroutines;

/// <summary>Steps every running coroutine once per frame, after the components' updates.</summary>
public sealed class CoroutineRunner
{
    private readonly GameTime _time;
    private readonly Action<Exception> _onError;
    private readonly List<Coroutine> _running = [];
    private readonly List<Coroutine> _added = [];

    internal CoroutineRunner(GameTime time, Action<Exception> onError)
    {
        _time = time;
        _onError = onError;
    }

    public int Count => _running.Count + _added.Count;

    /// <summary>Starts a sequence; its first step runs now, like a direct call, up to its first wait.</summary>
    public Coroutine Start(IEnumerator routine, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var coroutine = new Coroutine(routine, owner);
        // Registered before the first step, because a routine that ends in that step removes
        // itself from the owner's list.
        if (owner is not null)
            (owner.OwnedCoroutines ??= []).Add(coroutine);
        if (Step(coroutine))
            _added.Add(coroutine);
        return coroutine;
    }

    internal void Tick()
    {
        _running.AddRange(_added);
        _added.Clear();
        // Coroutines started from inside a step land in _added, so _running doesn't grow during
        // this loop.
        for (var i = 0; i < _running.Count; i++)
        {
            var c = _running[i];
            if (!c.IsDone && Ready(c))
                Step(c);
        }

        _running.RemoveAll(static c => c.IsDone);
    }

    private bool Ready(Coroutine c)
    {
        if (c.WaitingFor is { } other)
        {
            // Stopping or failing also sets IsDone, so the waiter resumes in those cases too.
            if (!other.IsDone)
                return false;
            c.WaitingFor = null;
        }

        if (c.ResumeWhen is { } condition)
        {
            bool met;
            try
            {
                met = condition();
            }
            catch (Exception e)
            {
                _onError(e);
                c.Stop();
                return false;
            }

            if (!met)
                return false;
            c.ResumeWhen = null;
        }

        if (_time.FrameCount < c.ResumeFrame)
            return false;
        var now = c.ResumeRealtime ? _time.UnscaledTime : _time.Time;
        return now >= c.ResumeAt;
    }

    // runs to the next wait; false when the coroutine ended
    private bool Step(Coroutine c)
    {
        object? yielded;
        try
        {
            if (!c.MoveNext(out yielded))
            {
                c.Finish();
                return false;
            }
        }
        catch (Exception e)
        {
            c.Stop();
            _onError(e);
            return false;
        }

        // Untimed waits keep this value, which passes the time test on either clock, so a
        // ResumeRealtime left from an earlier wait has no effect.
        c.ResumeAt = double.NegativeInfinity;
        // The default wait, which also serves null and unrecognised values. WaitSeconds keeps it
        // too, so zero seconds still waits a frame.
        c.ResumeFrame = _time.FrameCount + 1;
        switch (yielded)
        {
            case WaitSeconds ws:
                c.ResumeRealtime = ws.Realtime;
                // At time 10, a wait of 1.5 ends on the first tick whose clock reads 11.5 or more.
                c.ResumeAt = (ws.Realtime ? _time.UnscaledTime : _time.Time) + ws.Duration;
                break;
            case WaitFrames wf:
                c.ResumeFrame = _time.FrameCount + Math.Max(1, wf.Frames);
                break;
            case WaitUntil wu:
                c.ResumeWhen = wu.Condition;
                // No frame delay: a wait begun through Start before this frame's Tick can be
                // checked in that same Tick.
                c.ResumeFrame = _time.FrameCount;
                break;
            case Coroutine other:
                c.WaitingFor = other;
                c.ResumeFrame = _time.FrameCount;
                break;
        }

        return true;
    }

    /// <summary>Stops every coroutine; used when the host shuts down.</summary>
    internal void Clear()
    {
        foreach (var c in _running)
            c.Stop();
        foreach (var c in _added)
            c.Stop();
        _running.Clear();
        _added.Clear();
    }
}
