using System.Runtime.InteropServices;

namespace Corvana.Desktop.Memory;

/// <summary>
/// The C allocator that the software renderer, the window library, fonts and SQLite share. On glibc it is held to
/// few arenas and a fixed large-block size, and can be asked to hand its free pages back; elsewhere every call is a
/// no-op.
/// </summary>
internal static class NativeHeap
{
    /// <summary>Arenas: what the launch profile's MALLOC_ARENA_MAX=2 asks for, also for a build started directly.</summary>
    public const int ArenaLimit = 2;

    /// <summary>
    /// Blocks from this size on get pages of their own, returned at once when freed. A fixed value also stops glibc
    /// from raising the bar after every large free, which otherwise leaves decoded pictures and the renderer's
    /// frame buffers scattered over the heap where they are never given back.
    /// </summary>
    public const int LargeBlockBytes = 256 * 1024;

    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;
    private const int ArenaMax = -8;

    private static readonly bool Glibc = OperatingSystem.IsLinux() && HasGlibc();

    /// <summary>True where there is a glibc allocator to tune.</summary>
    public static bool IsTunable => Glibc;

    /// <summary>Sets the arena limit (unless MALLOC_ARENA_MAX already did) and the large-block size; false where nothing was set.</summary>
    public static bool Configure()
    {
        if (!Glibc)
            return false;
        if (Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") is null)
            Mallopt(ArenaMax, ArenaLimit);
        // setting either threshold turns off glibc's own moving of both, so both are set
        return Mallopt(MmapThreshold, LargeBlockBytes) == 1 && Mallopt(TrimThreshold, 2 * LargeBlockBytes) == 1;
    }

    /// <summary>Gives the free pages of every arena back to the system; false where that is not possible.</summary>
    public static bool Trim()
    {
        if (!Glibc)
            return false;
        MallocTrim(0);
        return true;
    }

    /// <summary>Bytes in the free chunks of every arena, given back to the system or not; 0 where that is not known.</summary>
    public static long FreeBytes()
    {
        if (!Glibc)
            return 0;
        try
        {
            return (long)MallInfo2().FreeBytes;
        }
        catch (EntryPointNotFoundException)
        {
            return 0; // glibc before 2.33
        }
    }

    private static bool HasGlibc()
    {
        try
        {
            return GnuGetLibcVersion() != IntPtr.Zero;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false; // musl and others: no such tuning
        }
    }

    [DllImport("libc", EntryPoint = "gnu_get_libc_version")]
    private static extern IntPtr GnuGetLibcVersion();

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int Mallopt(int param, int value);

    // struct mallinfo2: ten size_t counters, of which the ninth (fordblks) is the free bytes
    [StructLayout(LayoutKind.Sequential)]
    private struct MallocInfo
    {
        public nuint Arena, OrdBlks, SmBlks, HBlks, HBlkHd, UsmBlks, FsmBlks, UordBlks;
        public nuint FreeBytes;
        public nuint KeepCost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallocInfo MallInfo2();

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
