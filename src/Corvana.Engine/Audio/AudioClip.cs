namespace Corvana.Engine.Audio;

/// <summary>A loaded sound, owned by the <see cref="AudioSystem"/> that loaded it.</summary>
public sealed class AudioClip
{
    internal AudioClip(AudioSystem owner, ClipHandle handle, string name, string filePath, float? length)
    {
        Owner = owner;
        Handle = handle;
        Name = name;
        FilePath = filePath;
        Length = length;
    }

    /// <summary>The file's base name.</summary>
    public string Name { get; }

    public string FilePath { get; }

    /// <summary>Length in seconds when known (from the device, or from a WAV header).</summary>
    public float? Length { get; }

    /// <summary>The length in seconds, 0 when unknown.</summary>
    public float LengthOrZero => Length ?? 0f;

    internal AudioSystem Owner { get; }

    internal ClipHandle Handle { get; }

    public override string ToString() => Name;
}
