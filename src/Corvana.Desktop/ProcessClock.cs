/*
 * Reads the process's start time from the operating system once, in UTC, and measures each later
 * reading against that stored value.
 */
using System.Diagnostics;

namespace Corvana.Desktop;

/// <summary>Milliseconds since the operating system started this process, runtime start-up included.</summary>
public static class ProcessClock
{
    private static readonly DateTime Started = ReadStart();

    public static double Milliseconds => (DateTime.UtcNow - Started).TotalMilliseconds;

    /// <summary>A milestone line: "[  412 ms] loading-complete".</summary>
    public static string Line(string name) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[{Milliseconds,5:0} ms] {name}");

    private static DateTime ReadStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return self.StartTime.ToUniversalTime();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            // Without a start time from the system, counting begins when this runs, so readings
            // leave out the time that had already passed.
            return DateTime.UtcNow;
        }
    }
}
