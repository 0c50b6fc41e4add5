namespace Corvana.Engine.Resources;

/// <summary>
/// Asset names can come from server data (a prize's sprite name), so a name is only ever a
/// plain file name and a folder only ever a relative path that stays inside its root.
/// </summary>
internal static class AssetNames
{
    private static readonly char[] InvalidNameChars = [.. Path.GetInvalidFileNameChars(), '/', '\\', ':'];

    public static void RequirePlainName(string name, string what)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0 || string.IsNullOrWhiteSpace(name))
            throw new ArgumentException($"A {what} name must not be empty.", nameof(name));
        if (name.IndexOfAny(InvalidNameChars) >= 0 || name is "." or "..")
            throw new ArgumentException($"\"{name}\" is not a valid {what} name: names are plain file names without folders.", nameof(name));
    }

    /// <summary>Joins <paramref name="relative"/> to <paramref name="root"/>, refusing anything that would leave the root.</summary>
    public static string ResolveInside(string root, string relative, string what)
    {
        ArgumentNullException.ThrowIfNull(relative);
        var fullRoot = Path.GetFullPath(root);
        if (relative.Length == 0)
            return fullRoot;
        if (Path.IsPathRooted(relative) || relative.Contains(':'))
            throw new ArgumentException($"\"{relative}\" is not a valid {what}: it must be relative to the assets.", nameof(relative));
        foreach (var part in relative.Split('/', '\\'))
        {
            if (part is ".." or "." || part.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
                throw new ArgumentException($"\"{relative}\" is not a valid {what}.", nameof(relative));
        }
        var full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        var prefix = Path.EndsInDirectorySeparator(fullRoot) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal) && full != fullRoot)
            throw new ArgumentException($"\"{relative}\" is not a valid {what}: it leaves the assets folder.", nameof(relative));
        return full;
    }
}
