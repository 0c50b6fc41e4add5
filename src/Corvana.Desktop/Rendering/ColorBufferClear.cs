using System.Runtime.InteropServices;
using Raylib_cs;

namespace Corvana.Desktop.Rendering;

/// <summary>
/// Clears only the window's colour: the library's own clear takes the depth buffer too, which nothing in 2-D drawing
/// reads, and a software renderer clears it pixel by pixel under a mask (it keeps the stencil bits beside the depth),
/// which cost more than the rest of an empty frame. Where the system's GL library cannot be reached, the library's
/// clear is used.
/// </summary>
public static class ColorBufferClear
{
    private const uint ColorBufferBit = 0x4000;

    private static readonly unsafe delegate* unmanaged<uint, void> Clear = Resolve();

    /// <summary>Whether clears leave the depth buffer alone on this system.</summary>
    public static unsafe bool ColorOnly => Clear != null;

    /// <summary>Fills the window (or the scissor, when one is on) with <paramref name="color"/>; call with drawing begun.</summary>
    public static unsafe void Fill(Color color)
    {
        if (Clear == null)
        {
            Raylib.ClearBackground(color);
            return;
        }

        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        Clear(ColorBufferBit);
    }

    private static unsafe delegate* unmanaged<uint, void> Resolve()
    {
        // the same dispatching library the window's context was made through; it routes calls to the current context
        var names = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? new[] { "libGL.so.1", "libOpenGL.so.0" } : [];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glClear", out var clear))
                return (delegate* unmanaged<uint, void>)clear;
        }

        return null;
    }
}
