/*
 * Counts seconds from its own construction using Stopwatch ticks, so changes to the calendar time
 * do not move it.
 */
using System.Diagnostics;

namespace Corvana.Engine.Timing;

public sealed class RealClock : IClock
{
#pragma warning disable RS0030 // the one place allowed to read the machine's timer
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Seconds => (Stopwatch.GetTimestamp() - _start) / (double)Stopwatch.Frequency;
#pragma warning restore RS0030
}
