using System.Text.Json;
using System.Text.Json.Serialization;

namespace Corvana.Platform.Notifications;

/// <summary>
/// The schedule of notifications in the data folder: written whole to a temporary file and renamed over the old
/// one, so a crash leaves the old or the new schedule and never half of one. A file that cannot be read is kept
/// aside and the schedule starts empty.
/// </summary>
public sealed class NotificationScheduleFile(string path)
{
    public const string FileName = "notifications.schedule.json";

    public string Path { get; } = path;

    public static NotificationScheduleFile In(string dataFolder) => new(System.IO.Path.Combine(dataFolder, FileName));

    public List<ScheduledNotice> Load()
    {
        if (!File.Exists(Path))
            return [];
        try
        {
            var text = File.ReadAllText(Path);
            var schedule = JsonSerializer.Deserialize(text, ScheduleJson.Default.Schedule);
            return schedule?.Notices?.Where(n => n is not null).ToList() ?? [];
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Halvo.Debug.Log("The notification schedule could not be read (" + e.Message + "); it is kept aside and the schedule starts empty", Halvo.LogLevel.Error);
            try
            {
                File.Move(Path, Path + ".damaged", overwrite: true);
            }
            catch (IOException)
            {
            }
            return [];
        }
    }

    public void Save(IReadOnlyList<ScheduledNotice> notices)
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var temp = Path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(new Schedule { Notices = [.. notices] }, ScheduleJson.Default.Schedule));
        File.Move(temp, Path, overwrite: true);
    }

    /// <summary>Changes the schedule as read from the file now and writes it back (another process may write it too).</summary>
    public List<ScheduledNotice> Update(Action<List<ScheduledNotice>> change)
    {
        var notices = Load();
        change(notices);
        Save(notices);
        return notices;
    }
}

public sealed class Schedule
{
    public List<ScheduledNotice>? Notices { get; set; }
}

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(Schedule))]
internal sealed partial class ScheduleJson : JsonSerializerContext;
