/*
 * Holds the table that WindowInput scans in full, both for each key event it hears and on each
 * poll of key states, so a window key without a row never reaches the engine.
 */
using Corvana.Engine.Input;
using Raylib_cs;

namespace Corvana.Desktop.Window;

/// <summary>Window keys to the engine's keys. Both Control keys count as the engine's Control.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Repeats decides whether auto-repeat of a held key is passed on as further key-downs: holding
    /// Backspace sends one per repeat, holding Enter only the first. Several rows may share an
    /// engine key, and its key-up is held back while another of them is down: releasing KpEnter
    /// with Enter still pressed sends nothing. Keep each window key to one row, since the scan
    /// doesn't stop at a match and a second row would queue its changes twice.
    /// </summary>
    public static readonly (KeyboardKey Window, Key Engine, bool Repeats)[] Keys =
    [
        (KeyboardKey.Escape, Key.Escape, false),
        (KeyboardKey.Enter, Key.Enter, false),
        (KeyboardKey.KpEnter, Key.Enter, false),
        (KeyboardKey.Space, Key.Space, false),
        (KeyboardKey.Backspace, Key.Backspace, true),
        (KeyboardKey.Delete, Key.Delete, true),
        (KeyboardKey.Tab, Key.Tab, false),
        (KeyboardKey.Left, Key.Left, true),
        (KeyboardKey.Right, Key.Right, true),
        (KeyboardKey.Up, Key.Up, true),
        (KeyboardKey.Down, Key.Down, true),
        (KeyboardKey.Home, Key.Home, false),
        (KeyboardKey.End, Key.End, false),
        (KeyboardKey.One, Key.D1, false),
        (KeyboardKey.Two, Key.D2, false),
        (KeyboardKey.Three, Key.D3, false),
        (KeyboardKey.Four, Key.D4, false),
        (KeyboardKey.Five, Key.D5, false),
        (KeyboardKey.Six, Key.D6, false),
        (KeyboardKey.Seven, Key.D7, false),
        (KeyboardKey.Eight, Key.D8, false),
        (KeyboardKey.Nine, Key.D9, false),
        (KeyboardKey.Zero, Key.D0, false),
        (KeyboardKey.V, Key.V, false),
        (KeyboardKey.C, Key.C, false),
        (KeyboardKey.A, Key.A, false),
        (KeyboardKey.LeftControl, Key.LeftControl, false),
        (KeyboardKey.RightControl, Key.LeftControl, false),
        (KeyboardKey.F1, Key.F1, false),
        (KeyboardKey.F2, Key.F2, false),
    ];
}
