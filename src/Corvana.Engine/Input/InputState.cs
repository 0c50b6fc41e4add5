using System.Numerics;

namespace Corvana.Engine.Input;

/// <summary>
/// What the player did since the last frame. The desktop fills it from the window; tests fill it by hand.
/// Edge flags (pressed, released, typed) last one frame.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _pressed = [];
    private readonly HashSet<Key> _held = [];
    private readonly System.Text.StringBuilder _typed = new();

    /// <summary>The pointer in canvas units (the host converts from window pixels).</summary>
    public Vector2 Pointer { get; internal set; }

    /// <summary>The pointer in window pixels.</summary>
    public Vector2 PointerWindow { get; set; }

    public bool PointerPressed { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool PointerReleased { get; private set; }

    /// <summary>Wheel movement this frame; positive scrolls up.</summary>
    public float Scroll { get; set; }

    public string Typed => _typed.ToString();

    public bool ControlHeld => _held.Contains(Key.LeftControl);

    public bool WasPressed(Key key) => _pressed.Contains(key);

    public bool IsHeld(Key key) => _held.Contains(key);

    public IReadOnlyCollection<Key> PressedKeys => _pressed;

    public void PointerDown(Vector2 windowPosition)
    {
        PointerWindow = windowPosition;
        PointerPressed = true;
        PointerHeld = true;
    }

    public void PointerUp(Vector2 windowPosition)
    {
        PointerWindow = windowPosition;
        PointerReleased = true;
        PointerHeld = false;
    }

    public void KeyDown(Key key)
    {
        _pressed.Add(key);
        _held.Add(key);
    }

    public void KeyUp(Key key) => _held.Remove(key);

    public void Type(string text) => _typed.Append(text);

    public void Type(char c) => _typed.Append(c);

    /// <summary>Clears the one-frame edges; called by the host at the end of each frame.</summary>
    internal void EndFrame()
    {
        _pressed.Clear();
        _typed.Clear();
        PointerPressed = false;
        PointerReleased = false;
        Scroll = 0;
    }

    /// <summary>Takes this frame's typed text so later readers do not see it (a focused text field ate it).</summary>
    public string ConsumeTyped()
    {
        var typed = _typed.ToString();
        _typed.Clear();
        return typed;
    }

    /// <summary>Marks a key as handled so later readers in the same frame do not react to it too.</summary>
    public bool Consume(Key key) => _pressed.Remove(key);
}
