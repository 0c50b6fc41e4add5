namespace Corvana.Engine.Audio;

/// <summary>A device's name for one playback of a clip; 0 is no voice. A finished voice's handle stays harmless to use.</summary>
public readonly record struct VoiceHandle(int Id)
{
    public bool IsValid => Id != 0;
}
