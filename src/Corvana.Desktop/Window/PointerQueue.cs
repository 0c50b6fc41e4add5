using System.Numerics;
using Corvana.Engine.Input;

namespace Corvana.Desktop.Window;

/// <summary>
/// Button presses and releases seen between frames, in order. A frame takes a press and its release together (a quick
/// click), but a release followed by a new press is split over two frames, since one frame's input can only say
/// "pressed, then released".
/// </summary>
public sealed class PointerQueue
{
    private readonly Queue<(bool Down, Vector2 Position)> _events = new();

    public int Pending => _events.Count;

    public void Add(bool down, Vector2 position) => _events.Enqueue((down, position));

    /// <summary>Passes this frame's share of the events to <paramref name="input"/>.</summary>
    public void Deliver(InputState input)
    {
        if (!_events.TryDequeue(out var first))
            return;
        if (!first.Down)
        {
            input.PointerUp(first.Position);
            return;
        }

        input.PointerDown(first.Position);
        if (_events.TryPeek(out var next) && !next.Down)
        {
            _events.Dequeue();
            input.PointerUp(next.Position);
        }
    }

    public void Clear() => _events.Clear();
}
