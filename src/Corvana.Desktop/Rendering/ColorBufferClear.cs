using System.Runtime.InteropServices;
using Raylib_cs;

namespace Corvana.Desktop.Rendering;

/// <summary>
/// Clears only the window's colour: the library's own clear takes the depth buffer too, which nothing in 2-D drawing
/// reads, and a software renderer clears it pixel by pixel under a mask (it keeps the stencil bits beside the depth),
/// which cost more than the rest of an empty frame. Where the window's GL loader cannot be reached, the library's
/// clear is used.
/// </summary>
public static class ColorBufferClear
{
    private const uint ColorBufferBit = 0x4000;

    private static readonly unsafe delegate* unmanaged<uint, void> Clear = Resolve();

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

    // through the GL loader the window's context came from, and only if it is already in the process, so that no
    // second GL library is loaded beside the window's own
    private static unsafe delegate* unmanaged<uint, void> Resolve()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        try
        {
            foreach (var name in new[] { "libGLX.so.0", "libGL.so.1" })
            {
                var library = DlOpen(name, NoLoad | Lazy);
                if (library == IntPtr.Zero)
                    continue;
                var lookup = DlSym(library, "glXGetProcAddressARB");
                if (lookup == IntPtr.Zero)
                    continue;
                IntPtr clear;
                fixed (byte* glClear = "glClear\0"u8)
                    clear = ((delegate* unmanaged<byte*, IntPtr>)lookup)(glClear);
                if (clear != IntPtr.Zero)
                    return (delegate* unmanaged<uint, void>)clear;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }

        return null;
    }

    private const int Lazy = 0x1;
    private const int NoLoad = 0x4;

    [DllImport("libc", EntryPoint = "dlopen")]
    private static extern IntPtr DlOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string name, int flags);

    [DllImport("libc", EntryPoint = "dlsym")]
    private static extern IntPtr DlSym(IntPtr library, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);
}
