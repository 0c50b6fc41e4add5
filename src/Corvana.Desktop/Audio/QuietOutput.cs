using System.Runtime.InteropServices;
using Raylib_cs;

namespace Corvana.Desktop.Audio;

/// <summary>
/// Holds back what native libraries print while a device is opened: the window library's own log, and the
/// process's error stream, where the system's sound library writes its complaints about every output it tries.
/// </summary>
internal sealed class QuietOutput : IDisposable
{
    private const int StandardError = 2;
    private const int WriteOnly = 1;

    private readonly int _savedError = -1;

    private QuietOutput()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        if (OperatingSystem.IsWindows())
            return;
        Console.Error.Flush();
        var devNull = Open("/dev/null", WriteOnly);
        if (devNull < 0)
            return;
        _savedError = Dup(StandardError);
        if (_savedError >= 0 && Dup2(devNull, StandardError) < 0)
        {
            Close(_savedError);
            _savedError = -1;
        }

        Close(devNull);
    }

    public static QuietOutput Begin() => new();

    public void Dispose()
    {
        if (_savedError >= 0)
        {
            Dup2(_savedError, StandardError);
            Close(_savedError);
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static extern int Dup(int fd);

    [DllImport("libc", EntryPoint = "dup2", SetLastError = true)]
    private static extern int Dup2(int from, int to);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
