namespace Corvana.Engine.Text;

/// <summary>The fonts the game can draw with, by name (the file name without its extension).</summary>
public static class Fonts
{
    private static readonly Dictionary<string, FontFace> _byName = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Lock _lock = new();

    /// <summary>The font labels use when they name none.</summary>
    public static FontFace? Default { get; set; }

    public static FontFace Register(string name, string filePath)
    {
        lock (_lock)
        {
            if (_byName.TryGetValue(name, out var known) && known.FilePath == filePath)
                return known;
            var face = new FontFace(name, filePath, TrueTypeMetrics.Load(filePath));
            _byName[name] = face;
            return face;
        }
    }

    /// <summary>Registers every .ttf in a folder; when there is no default yet, a "-Regular" face (else the first face that is not bold) becomes it.</summary>
    public static IReadOnlyList<FontFace> LoadDirectory(string directory)
    {
        if (!Directory.Exists(directory))
            return [];
        var faces = new List<FontFace>();
        foreach (var file in Directory.GetFiles(directory, "*.ttf").Order(StringComparer.Ordinal))
            faces.Add(Register(Path.GetFileNameWithoutExtension(file), file));
        Default ??= faces.FirstOrDefault(f => f.Name.EndsWith("-Regular", StringComparison.OrdinalIgnoreCase))
            ?? faces.FirstOrDefault(f => !f.Name.Contains("Bold", StringComparison.OrdinalIgnoreCase))
            ?? faces.FirstOrDefault();
        return faces;
    }

    public static FontFace? Get(string name)
    {
        lock (_lock)
            return _byName.GetValueOrDefault(name);
    }

    public static FontFace Require(string name) =>
        Get(name) ?? throw new KeyNotFoundException($"No font named '{name}' is loaded.");

    /// <summary>The bold face of the same family ("Family-Regular" or "Family" → "Family-Bold"), if loaded.</summary>
    public static FontFace? BoldOf(FontFace face)
    {
        var name = face.Name;
        if (name.EndsWith("-Bold", StringComparison.OrdinalIgnoreCase))
            return null;
        var family = name.EndsWith("-Regular", StringComparison.OrdinalIgnoreCase) ? name[..^"-Regular".Length] : name;
        return Get(family + "-Bold");
    }
}
