namespace Corvana.Platform;

/// <summary>Where the client keeps its files (preferences, logs) for the current user.</summary>
public static class UserDataFolder
{
    /// <summary>The per-user application data folder + "Corvana"; created when missing.</summary>
    public static string Default
    {
        get
        {
            string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            if (string.IsNullOrEmpty(root))
                root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            string folder = Path.Combine(root, "Corvana");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }
}
