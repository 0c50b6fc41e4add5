using System.Runtime.InteropServices;

namespace Corvana.Desktop;

/// <summary>
/// glibc gives threads that allocate at the same time malloc arenas of their own. The software renderer's worker threads
/// beside the runtime's spread freed memory over many arenas that are rarely given back, and the resident size crept up
/// by about 20 MB in ten minutes of play; two arenas keep it flat. A MALLOC_ARENA_MAX set by the user wins.
/// </summary>
internal static partial class MallocArenas
{
    public const int Limit = 2;

    private const int ArenaMaxOption = -8; // M_ARENA_MAX

    /// <summary>True when the cap took effect; false elsewhere than on glibc, or when the environment sets it.</summary>
    public static bool Cap()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") is not null)
            return false;
        try
        {
            return Mallopt(ArenaMaxOption, Limit) == 1;
        }
        catch (DllNotFoundException)
        {
            return false; // not glibc
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int Mallopt(int option, int value);
}
