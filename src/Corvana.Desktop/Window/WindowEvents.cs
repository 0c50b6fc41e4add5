using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Corvana.Desktop.Window;

/// <summary>
/// The window's button and key events one by one, as the window system sends them. The library only keeps each
/// button's latest state, so a press and its release that arrive in the same poll (a remote desktop's or a touch
/// driver's click) would cancel out; listening to the events themselves, ahead of the library's own handlers, keeps
/// every one. Where the handlers cannot be reached (another system, another build of the library) nothing is
/// installed and input falls back to the polled states.
/// </summary>
internal static unsafe class WindowEvents
{
    private const string SetMouseButton = "glfwSetMouseButtonCallback";
    private const string SetKey = "glfwSetKeyCallback";
    private const string Anchor = "GetWindowHandle";

    private static readonly List<Event> Pending = [];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _libraryMouse;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _libraryKey;

    public enum Kind
    {
        Mouse,
        Key,
    }

    /// <summary>One event: a mouse button (left is 0) or a key (the library's key code), pressed, released or repeated.</summary>
    public readonly record struct Event(Kind Kind, int Code, int Action, Vector2 Mouse);

    public const int Release = 0;
    public const int Press = 1;
    public const int Repeat = 2;

    public static bool Installed { get; private set; }

    /// <summary>Puts the listeners in front of the library's; false when that is not possible here.</summary>
    public static bool TryInstall()
    {
        if (Installed)
            return true;
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
            return false;
        try
        {
            if (LoadedLibraryPath("libraylib.so") is not { } path)
                return false;
            var offsets = ElfSymbols.Find(File.ReadAllBytes(path), [SetMouseButton, SetKey, Anchor]);
            if (offsets.Count != 3 || !NativeLibrary.TryLoad(path, out var library) || !NativeLibrary.TryGetExport(library, Anchor, out var anchor))
                return false;
            var start = anchor - (nint)offsets[Anchor];
            var window = (nint)Raylib.GetWindowHandle();
            if (window == 0)
                return false;
            var setMouse = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, nint>)(start + (nint)offsets[SetMouseButton]);
            var setKey = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, nint>)(start + (nint)offsets[SetKey]);
            _libraryMouse = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setMouse(window, &OnMouseButton);
            _libraryKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)setKey(window, &OnKey);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or DllNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Moves the events seen since the last call into <paramref name="into"/>, in order.</summary>
    public static void Drain(List<Event> into)
    {
        into.AddRange(Pending);
        Pending.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        // the library's handler first: the pointer position read here is then the one it keeps
        if (_libraryMouse is not null)
            _libraryMouse(window, button, action, mods);
        Pending.Add(new Event(Kind.Mouse, button, action, Raylib.GetMousePosition()));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (_libraryKey is not null)
            _libraryKey(window, key, scancode, action, mods);
        Pending.Add(new Event(Kind.Key, key, action, default));
    }

    private static string? LoadedLibraryPath(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var at = line.IndexOf('/', StringComparison.Ordinal);
            if (at >= 0 && line.EndsWith("/" + fileName, StringComparison.Ordinal))
                return line[at..];
        }

        return null;
    }
}
