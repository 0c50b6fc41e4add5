namespace Corvana.Engine.Audio;

/// <summary>How a voice starts: volume 0–1, pitch as a speed factor (1 is as recorded), start position in seconds, looping.</summary>
public readonly record struct VoiceSettings(float Volume = 1f, float Pitch = 1f, float StartTime = 0f, bool Loop = false);
