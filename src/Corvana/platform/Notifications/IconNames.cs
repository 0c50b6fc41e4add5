namespace Corvana.Platform.Notifications;

/// <summary>
/// Turns an icon name from server data into the path of a picture that ships with the game. Anything else (a
/// path, an address, a name with dots or slashes, a picture that does not exist) gives no icon.
/// </summary>
public sealed class IconNames(string picturesFolder)
{
    public const string Extension = ".png";

    public string? PathOf(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 64)
            return null;
        foreach (var c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_'))
                return null;
        }
        var path = Path.Combine(Path.GetFullPath(picturesFolder), name + Extension);
        return File.Exists(path) ? path : null;
    }
}
