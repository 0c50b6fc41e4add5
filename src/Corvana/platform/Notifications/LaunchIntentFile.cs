namespace Corvana.Platform.Notifications;

/// <summary>
/// The intent data of a notification clicked while the game was closed: the notify mode writes it in the data
/// folder before it starts the game, and the game takes it once at start.
/// </summary>
public static class LaunchIntentFile
{
    public const string FileName = "launch-intent.json";
    public const int MaxLength = 16 * 1024;

    public static void Write(string dataFolder, string? intent)
    {
        Directory.CreateDirectory(dataFolder);
        var path = Path.Combine(dataFolder, FileName);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(temp, intent ?? "");
        File.Move(temp, path, overwrite: true);
    }

    public static string? Take(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > MaxLength)
                return null;
            var text = File.ReadAllText(path);
            File.Delete(path);
            return text.Length == 0 ? null : text;
        }
        catch (IOException)
        {
            return null;
        }
    }
}
