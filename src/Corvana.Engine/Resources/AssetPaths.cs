namespace Corvana.Engine.Resources;

/// <summary>
/// Finds the <c>assets/</c> folder: the explicit <see cref="Root"/> setting if given, else
/// <c>assets/</c> beside the executable, else the nearest <c>assets/</c> found walking up from
/// the current directory (then from the executable's folder), so both an installed build,
/// <c>dotnet run</c> and the test runner find it.
/// </summary>
public static class AssetPaths
{
    public const string FolderName = "assets";

    private static string? _explicitRoot;
    private static string? _resolved;

    /// <summary>
    /// The assets folder. Setting it (for instance from a command-line option) takes precedence
    /// over the search; setting null goes back to searching.
    /// </summary>
    public static string Root
    {
        get => _resolved ??= Resolve(_explicitRoot, AppContext.BaseDirectory, Directory.GetCurrentDirectory());
        set
        {
            _explicitRoot = value;
            _resolved = null;
        }
    }

    public static string Pictures => Path.Combine(Root, "pictures");

    public static string Sounds => Path.Combine(Root, "sounds");

    public static string Fonts => Path.Combine(Root, "fonts");

    /// <summary>The search itself, with its inputs passed in; throws when nothing is found.</summary>
    public static string Resolve(string? explicitRoot, string baseDirectory, string currentDirectory)
    {
        if (!string.IsNullOrWhiteSpace(explicitRoot))
        {
            var full = Path.GetFullPath(explicitRoot);
            if (!Directory.Exists(full))
                throw new DirectoryNotFoundException($"The assets folder \"{full}\" given in the settings does not exist.");
            return full;
        }

        var beside = Path.Combine(baseDirectory, FolderName);
        if (Directory.Exists(beside))
            return Path.GetFullPath(beside);

        var found = FindUpwards(currentDirectory) ?? FindUpwards(baseDirectory);
        return found ?? throw new DirectoryNotFoundException(
            $"No \"{FolderName}\" folder was found beside \"{baseDirectory}\" or above \"{currentDirectory}\"; set the assets folder explicitly.");
    }

    private static string? FindUpwards(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, FolderName);
            if (Directory.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
