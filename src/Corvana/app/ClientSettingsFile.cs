using System.Text.Json;
using Halvo;

namespace Corvana.App;

/// <summary>Reads the settings file from the data folder, writing one with the defaults on first run.</summary>
public static class ClientSettingsFile
{
    /// <summary>
    /// The settings in <paramref name="dataFolder"/>. A missing file is created with the defaults; a file that cannot be
    /// read or holds wrong values gives the defaults and an error text, and is left as it is for the player to fix.
    /// </summary>
    public static ClientSettings Load(string dataFolder, out string error)
    {
        error = "";
        var path = Path.Combine(dataFolder, ClientSettings.FileName);
        if (!File.Exists(path))
        {
            var defaults = new ClientSettings();
            TryWrite(path, defaults);
            return defaults;
        }

        ClientSettings? read;
        try
        {
            read = JsonSerializer.Deserialize(File.ReadAllText(path), ClientSettingsJson.Default.ClientSettings);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            error = "The settings file " + path + " could not be read (" + e.Message + "); using the defaults.";
            return new ClientSettings();
        }

        var problems = read?.Problems() ?? ["the file holds no settings object"];
        if (problems.Count > 0)
        {
            error = "The settings file " + path + " has wrong values (" + string.Join("; ", problems) + "); using the defaults.";
            return new ClientSettings();
        }
        return read!;
    }

    public static string Serialize(ClientSettings settings) => JsonSerializer.Serialize(settings, ClientSettingsJson.Default.ClientSettings);

    private static void TryWrite(string path, ClientSettings settings)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            File.WriteAllText(temp, Serialize(settings));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Halvo.Debug.Log("Could not write the settings file " + path + ": " + e.Message, LogLevel.Warning);
        }
    }
}
