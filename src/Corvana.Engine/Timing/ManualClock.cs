namespace Corvana.Engine.Timing;

/// <summary>A clock that only moves when told to, so tests step frames deterministically.</summary>
public sealed class ManualClock : IClock
{
    public double Seconds { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Seconds += seconds;
    }
}
