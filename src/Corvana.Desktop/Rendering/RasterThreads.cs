using System.Runtime.InteropServices;

namespace Corvana.Desktop.Rendering;

/// <summary>
/// Caps the software renderer's rasteriser threads for this process. By default it starts one per core; a window
/// this size is split into too few tiles to keep them all busy, and waking and joining them every frame costs more
/// than they save, the more so when the other cores are busy. Only a cap: a machine with fewer cores keeps its
/// default, and a value the user set is left alone. Takes effect only before the graphics context is created.
/// </summary>
public static class RasterThreads
{
    public const string Variable = "LP_NUM_THREADS";

    public const int Cap = 8;

    /// <summary>The value to set, or null to leave the renderer's own choice (or the user's) in force.</summary>
    public static string? Choose(string? current, int cores, int cap = Cap) =>
        !string.IsNullOrEmpty(current) || cores <= cap ? null : cap.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Applies the cap to the process environment the native libraries read (the managed copy alone is not enough).</summary>
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return;
        if (Choose(GetNative(Variable), Environment.ProcessorCount) is { } value)
            SetNative(Variable, value);
    }

    /// <summary>A variable as native code sees it.</summary>
    public static string? GetNative(string name) => Marshal.PtrToStringUTF8(GetEnv(name));

    internal static bool SetNative(string name, string value) => SetEnv(name, value, 0) == 0;

    [DllImport("libc", EntryPoint = "getenv")]
    private static extern IntPtr GetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libc", EntryPoint = "setenv", SetLastError = true)]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
