namespace Corvana.Engine.Particles;

/// <summary>An effect whose motion can run faster or slower than time; 1 is its own pace.</summary>
public interface ISimulationSpeed
{
    float SimulationSpeed { get; set; }
}
