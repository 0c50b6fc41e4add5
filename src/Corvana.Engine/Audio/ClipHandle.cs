namespace Corvana.Engine.Audio;

/// <summary>A device's name for a loaded clip; 0 is no clip.</summary>
public readonly record struct ClipHandle(int Id)
{
    public bool IsValid => Id != 0;
}
