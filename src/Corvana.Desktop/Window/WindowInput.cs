using System.Numerics;
using System.Text;
using Corvana.Engine.Input;
using Raylib_cs;

namespace Corvana.Desktop.Window;

/// <summary>
/// Gathers what the window reports and hands it to the engine once a frame. The window's button and key states only
/// change when its events are polled, and a quick click (a touchpad tap) can press and release between two polls a
/// frame apart, leaving no trace; so events are also polled while waiting for the next frame, and every change seen is
/// kept until the frame takes it. Where the window's events can be heard one by one (<see cref="WindowEvents"/>), a
/// press and release inside one poll are both kept too.
/// </summary>
internal sealed class WindowInput
{
    private readonly PointerQueue _pointer = new();
    private readonly List<(Key Key, bool Down)> _keys = [];
    private readonly StringBuilder _typed = new();
    private readonly List<WindowEvents.Event> _events = [];
    private float _scroll;

    /// <summary>Reads the changes of the poll that just ran; call exactly once after each poll.</summary>
    public void Sample()
    {
        if (WindowEvents.Installed)
            TakeEvents();
        else
            PollStates();
        _scroll += Raylib.GetMouseWheelMove();
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(cp) && !Rune.IsControl(new Rune(cp)))
                _typed.Append(char.ConvertFromUtf32(cp));
        }
    }

    private void TakeEvents()
    {
        WindowEvents.Drain(_events);
        foreach (var e in _events)
        {
            if (e.Kind == WindowEvents.Kind.Mouse)
            {
                if (e.Code == (int)MouseButton.Left && e.Action is WindowEvents.Press or WindowEvents.Release)
                    _pointer.Add(e.Action == WindowEvents.Press, e.Mouse);
                continue;
            }

            foreach (var (windowKey, key, repeats) in KeyMap.Keys)
            {
                if ((int)windowKey != e.Code)
                    continue;
                if (e.Action == WindowEvents.Press || (e.Action == WindowEvents.Repeat && repeats))
                    _keys.Add((key, true));
                else if (e.Action == WindowEvents.Release && !OtherHolds(windowKey, key))
                    _keys.Add((key, false));
            }
        }

        _events.Clear();
    }

    private void PollStates()
    {
        // logical window units, the same space as the host's viewport (the library scales high-DPI mice into it)
        var mouse = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            _pointer.Add(true, mouse);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            _pointer.Add(false, mouse);

        foreach (var (windowKey, key, repeats) in KeyMap.Keys)
        {
            if (Raylib.IsKeyPressed(windowKey) || (repeats && Raylib.IsKeyPressedRepeat(windowKey)))
                _keys.Add((key, true));
            if (Raylib.IsKeyReleased(windowKey) && !OtherHolds(windowKey, key))
                _keys.Add((key, false));
        }
    }

    /// <summary>Hands everything gathered since the last frame to the engine.</summary>
    public void Deliver(InputState input)
    {
        // where the pointer is now, unless a press or release this frame says where it happened
        var mouse = Raylib.GetMousePosition();
        input.PointerWindow = mouse;
        _pointer.Deliver(input);
        // a release the window never reported (focus lost mid-press) must not leave the pointer held
        if (_pointer.Pending == 0 && input.PointerHeld && !input.PointerPressed && !Raylib.IsMouseButtonDown(MouseButton.Left))
            input.PointerUp(mouse);

        input.Scroll += _scroll;
        _scroll = 0;
        foreach (var (key, down) in _keys)
        {
            if (down)
                input.KeyDown(key);
            else
                input.KeyUp(key);
        }

        _keys.Clear();
        if (_typed.Length > 0)
        {
            input.Type(_typed.ToString());
            _typed.Clear();
        }
    }

    // releasing one Control key while the other is still down keeps Control held
    private static bool OtherHolds(KeyboardKey released, Key key)
    {
        foreach (var (windowKey, engineKey, _) in KeyMap.Keys)
        {
            if (engineKey == key && windowKey != released && Raylib.IsKeyDown(windowKey))
                return true;
        }

        return false;
    }
}
