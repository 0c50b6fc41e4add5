namespace Corvana.Engine.Timing;

/// <summary>A monotonic source of seconds. The window uses <see cref="RealClock"/>, tests a <see cref="ManualClock"/>.</summary>
public interface IClock
{
    double Seconds { get; }
}
