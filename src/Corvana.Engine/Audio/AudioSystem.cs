using System.Diagnostics.CodeAnalysis;
using Corvana.Engine.Resources;

namespace Corvana.Engine.Audio;

/// <summary>
/// The sound output and the clips loaded for it. Clips are found by base name in the sounds
/// folder (by default <c>assets/sounds/</c>) as .wav, .ogg or .mp3, and cached. The host
/// creates one over its device and may make it <see cref="Default"/>; tests create their own.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    /// <summary>The file types looked for, in order of preference.</summary>
    public static readonly IReadOnlyList<string> Extensions = [".wav", ".ogg", ".mp3"];

    private static AudioSystem? _default;

    private readonly string? _explicitFolder;
    private readonly Dictionary<string, AudioClip> _byPath = new(StringComparer.Ordinal);

    /// <param name="device">The output; <see cref="SilentAudioDevice"/> when there is none.</param>
    /// <param name="soundsFolder">Where named clips live; null means <see cref="AssetPaths.Sounds"/>, found on first use.</param>
    public AudioSystem(IAudioDevice device, string? soundsFolder = null)
    {
        Device = device ?? throw new ArgumentNullException(nameof(device));
        _explicitFolder = soundsFolder is null ? null : Path.GetFullPath(soundsFolder);
    }

    /// <summary>The process-wide system; silent until the host installs a real one.</summary>
    public static AudioSystem Default
    {
        get => _default ??= new AudioSystem(new SilentAudioDevice());
        set => _default = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IAudioDevice Device { get; }

    public bool IsAvailable => Device.IsAvailable;

    public string SoundsFolder => _explicitFolder ?? AssetPaths.Sounds;

    /// <summary>The clip called <paramref name="name"/> (a base name, optionally with its extension).</summary>
    /// <exception cref="FileNotFoundException">No such sound.</exception>
    /// <exception cref="InvalidDataException">The device cannot decode it.</exception>
    public AudioClip Load(string name)
    {
        if (TryLoad(name, out var clip))
            return clip;
        throw new FileNotFoundException(
            $"There is no sound named \"{name}\" ({string.Join(", ", Extensions)}) in \"{SoundsFolder}\".", name);
    }

    /// <summary>Like <see cref="Load"/>, but false for a name that has no sound file.</summary>
    public bool TryLoad(string name, [NotNullWhen(true)] out AudioClip? clip)
    {
        AssetNames.RequirePlainName(name, "sound");
        var folder = SoundsFolder;
        var path = FindFile(folder, name);
        if (path is null)
        {
            clip = null;
            return false;
        }
        clip = LoadFile(path);
        return true;
    }

    /// <summary>Loads a sound file by path (for the host's own sounds; names from data go through <see cref="Load"/>).</summary>
    public AudioClip LoadFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        if (_byPath.TryGetValue(full, out var cached))
            return cached;
        if (!File.Exists(full))
            throw new FileNotFoundException($"The sound file \"{full}\" does not exist.", full);

        var handle = Device.Load(full);
        var length = Device.GetLength(handle);
        if (length is null && full.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
            length = WavHeader.TryReadLength(full);
        var clip = new AudioClip(this, handle, Path.GetFileNameWithoutExtension(full), full, length);
        _byPath[full] = clip;
        return clip;
    }

    /// <summary>Call once per frame.</summary>
    public void Update() => Device.Update();

    /// <summary>Unloads every clip; clips from this system must not be played afterwards.</summary>
    public void Dispose()
    {
        foreach (var clip in _byPath.Values)
            Device.Unload(clip.Handle);
        _byPath.Clear();
    }

    private static string? FindFile(string folder, string name)
    {
        var hasExtension = Extensions.Any(e => name.EndsWith(e, StringComparison.OrdinalIgnoreCase));
        if (hasExtension)
        {
            var exact = Path.Combine(folder, name);
            if (File.Exists(exact))
                return exact;
        }
        else
        {
            foreach (var extension in Extensions)
            {
                var candidate = Path.Combine(folder, name + extension);
                if (File.Exists(candidate))
                    return candidate;
            }
        }
        return FindIgnoringCase(folder, name, hasExtension);
    }

    // Names match regardless of case, as picture names do, whatever the file system does.
    private static string? FindIgnoringCase(string folder, string name, bool hasExtension)
    {
        if (!Directory.Exists(folder))
            return null;
        var files = Directory.GetFiles(folder);
        if (hasExtension)
            return files.Order(StringComparer.Ordinal).FirstOrDefault(f => string.Equals(Path.GetFileName(f), name, StringComparison.OrdinalIgnoreCase));
        foreach (var extension in Extensions)
        {
            var match = files.Order(StringComparer.Ordinal)
                .FirstOrDefault(f => string.Equals(Path.GetFileName(f), name + extension, StringComparison.OrdinalIgnoreCase));
            if (match is not null)
                return match;
        }
        return null;
    }
}
