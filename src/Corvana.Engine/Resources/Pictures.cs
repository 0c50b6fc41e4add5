using System.Diagnostics.CodeAnalysis;

namespace Corvana.Engine.Resources;

/// <summary>
/// The pictures under a root folder (by default <c>assets/pictures/</c>), known by file base
/// name wherever they sit below it. Only PNG files count. Sizes come from the file headers;
/// every picture is read once and then cached, so a renderer's handle on it is shared.
/// </summary>
/// <remarks>
/// A missing name is an error from <see cref="Load"/>; <see cref="LoadOrPlaceholder"/> gives a
/// visible placeholder instead, for names that come from data and must not stop a screen.
/// </remarks>
public sealed class Pictures
{
    public const string Extension = ".png";

    private static Pictures? _default;

    private readonly string? _explicitRoot;
    private readonly Dictionary<string, Picture> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Picture> _placeholders = new(StringComparer.OrdinalIgnoreCase);
    private Dictionary<string, string>? _index;
    private Dictionary<string, List<string>>? _ambiguous;

    /// <param name="root">The pictures folder; null means <see cref="AssetPaths.Pictures"/>, found on first use.</param>
    public Pictures(string? root = null)
    {
        _explicitRoot = root is null ? null : Path.GetFullPath(root);
    }

    /// <summary>The process-wide set the game loads from; replaceable by the host.</summary>
    public static Pictures Default
    {
        get => _default ??= new Pictures();
        set => _default = value ?? throw new ArgumentNullException(nameof(value));
    }

    public string Root => _explicitRoot ?? AssetPaths.Pictures;

    /// <summary>The picture called <paramref name="name"/> (a base name such as "trophy", no folder, no extension).</summary>
    /// <exception cref="FileNotFoundException">No such picture.</exception>
    /// <exception cref="InvalidDataException">The file is not a readable PNG.</exception>
    public Picture Load(string name)
    {
        if (TryLoad(name, out var picture))
            return picture;
        throw new FileNotFoundException($"There is no picture named \"{name}\" under \"{Root}\".", name);
    }

    /// <summary>Like <see cref="Load"/>, but false for a name that has no picture.</summary>
    public bool TryLoad(string name, [NotNullWhen(true)] out Picture? picture)
    {
        AssetNames.RequirePlainName(name, "picture");
        var key = StripExtension(name);
        EnsureIndex();
        if (_ambiguous!.TryGetValue(key, out var paths))
            throw new InvalidOperationException($"The picture name \"{key}\" is ambiguous: {string.Join(", ", paths)}.");
        if (!_index!.TryGetValue(key, out var path))
        {
            picture = null;
            return false;
        }
        picture = FromFile(path);
        return true;
    }

    /// <summary>The named picture, or a placeholder (see <see cref="Picture.IsPlaceholder"/>) when it is missing or unreadable.</summary>
    public Picture LoadOrPlaceholder(string name)
    {
        try
        {
            if (TryLoad(name, out var picture))
                return picture;
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or InvalidOperationException or IOException)
        {
            // Falls through to the placeholder: the point of this call is that something shows.
        }
        var key = name ?? "";
        if (!_placeholders.TryGetValue(key, out var placeholder))
            _placeholders[key] = placeholder = Picture.Placeholder(key);
        return placeholder;
    }

    /// <summary>True when a picture of that name exists.</summary>
    public bool Contains(string name)
    {
        AssetNames.RequirePlainName(name, "picture");
        EnsureIndex();
        return _index!.ContainsKey(StripExtension(name));
    }

    /// <summary>
    /// All pictures directly inside <paramref name="subfolder"/> (relative to the root, "" for the
    /// root itself), ordered by file name.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    /// <exception cref="InvalidDataException">A file in it is not a readable PNG.</exception>
    public IReadOnlyList<Picture> LoadFolder(string subfolder)
    {
        var folder = AssetNames.ResolveInside(Root, subfolder, "picture folder");
        if (!Directory.Exists(folder))
            throw new DirectoryNotFoundException($"There is no picture folder \"{subfolder}\" under \"{Root}\".");
        var files = Directory.EnumerateFiles(folder)
            .Where(IsPicture)
            .Order(StringComparer.Ordinal)
            .ToList();
        var pictures = new List<Picture>(files.Count);
        foreach (var file in files)
            pictures.Add(FromFile(file));
        return pictures;
    }

    /// <summary>Forgets the file index so pictures added since are found; loaded pictures stay cached.</summary>
    public void Refresh()
    {
        _index = null;
        _ambiguous = null;
    }

    private Picture FromFile(string path)
    {
        if (_byPath.TryGetValue(path, out var cached))
            return cached;
        var (width, height) = PngHeader.ReadSize(path);
        var picture = new Picture(Path.GetFileNameWithoutExtension(path), width, height, path);
        _byPath[path] = picture;
        return picture;
    }

    private void EnsureIndex()
    {
        if (_index is not null)
            return;
        var index = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var ambiguous = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
        var root = Root;
        if (Directory.Exists(root))
        {
            foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Where(IsPicture).Order(StringComparer.Ordinal))
            {
                var key = Path.GetFileNameWithoutExtension(file);
                if (ambiguous.TryGetValue(key, out var clash))
                    clash.Add(file);
                else if (index.Remove(key, out var first))
                    ambiguous[key] = [first, file];
                else
                    index[key] = file;
            }
        }
        _index = index;
        _ambiguous = ambiguous;
    }

    private static bool IsPicture(string path) => path.EndsWith(Extension, StringComparison.OrdinalIgnoreCase);

    private static string StripExtension(string name) =>
        name.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) ? name[..^Extension.Length] : name;
}
