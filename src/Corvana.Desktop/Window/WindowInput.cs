using System.Text;
using Corvana.Engine.Input;
using Raylib_cs;

namespace Corvana.Desktop.Window;

/// <summary>Copies what the window saw since the last frame into the engine's input state.</summary>
internal sealed class WindowInput
{
    private bool _pointerHeld;

    public void Poll(InputState input)
    {
        // logical window units, the same space as the host's viewport (the library scales high-DPI mice into it)
        var mouse = Raylib.GetMousePosition();
        input.PointerWindow = mouse;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            input.PointerDown(mouse);
            _pointerHeld = true;
        }

        if (Raylib.IsMouseButtonReleased(MouseButton.Left) || (_pointerHeld && !Raylib.IsMouseButtonDown(MouseButton.Left)))
        {
            input.PointerUp(mouse);
            _pointerHeld = false;
        }

        input.Scroll += Raylib.GetMouseWheelMove();

        foreach (var (windowKey, key, repeats) in KeyMap.Keys)
        {
            if (Raylib.IsKeyPressed(windowKey) || (repeats && Raylib.IsKeyPressedRepeat(windowKey)))
                input.KeyDown(key);
            else if (Raylib.IsKeyReleased(windowKey) && !OtherHolds(windowKey, key))
                input.KeyUp(key);
        }

        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(cp) && !Rune.IsControl(new Rune(cp)))
                input.Type(char.ConvertFromUtf32(cp));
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
