using System.Collections;
using Corvana.Engine.Core;

namespace Corvana.Engine.Coroutines;

/// <summary>A running timed sequence. Yield it from another coroutine to wait for it to finish.</summary>
public sealed class Coroutine
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Coroutine(IEnumerator routine, Component? owner)
    {
        _stack.Push(routine);
        Owner = owner;
    }

    public Component? Owner { get; }

    public bool IsDone { get; private set; }

    // what the coroutine waits on before its next step
    internal double ResumeAt { get; set; } = double.NegativeInfinity;

    internal bool ResumeRealtime { get; set; }

    internal long ResumeFrame { get; set; }

    internal Func<bool>? ResumeWhen { get; set; }

    internal Coroutine? WaitingFor { get; set; }

    public void Stop()
    {
        if (IsDone)
            return;
        IsDone = true;
        _stack.Clear();
        Owner?.OwnedCoroutines?.Remove(this);
    }

    /// <summary>Advances one step; false when finished.</summary>
    internal bool MoveNext(out object? yielded)
    {
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            var more = top.MoveNext();
            // its own step stopped it (its owner went away meanwhile): it has ended
            if (IsDone)
                break;
            if (more)
            {
                yielded = top.Current;
                if (yielded is IEnumerator nested)
                {
                    _stack.Push(nested);
                    continue;
                }

                return true;
            }

            _stack.Pop();
        }

        yielded = null;
        return false;
    }

    internal void Finish()
    {
        IsDone = true;
        Owner?.OwnedCoroutines?.Remove(this);
    }
}
