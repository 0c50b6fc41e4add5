/*
 * Mirrors an in-memory preference store to one JSON file. The constructor loads the file, and from
 * then on each change reported through OnChanged raises a version counter and arms a one-shot
 * timer. The timer, Save, Dispose and process exit all end in Flush, which compares that counter
 * with the last saved version and, under one lock, serialises a snapshot and swaps it in. Failed
 * writes are logged and leave the versions unequal, so a later Flush tries again.
 */
using System.Globalization;
using System.Text.Json;
using Halvo;

namespace Corvana.Platform;

/// <summary>
/// Preference store kept in one JSON file. Values are visible at once; changes reach the disk after a
/// short quiet period, on <see cref="Save"/>, on <see cref="Dispose"/> and at process exit. Every write
/// goes to a temporary file that is synced and then renamed over the old one, so a crash at any point
/// leaves either the old or the new file, never a torn one. A file that cannot be read is moved aside
/// (name + ".corrupt-" + its modification time) and the store starts empty.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore, IDisposable
{
    public static readonly TimeSpan DefaultDebounce = TimeSpan.FromMilliseconds(100);

    private const int FormatVersion = 1;

    private readonly TimeSpan _debounce;
    private readonly Timer _timer;
    private readonly object _writeGate = new();
    /// <summary>
    /// Raised by each change without taking the write gate, hence the interlocked access;
    /// _savedVersion is touched only inside the gate. Unequal values mean that memory holds
    /// something the file lacks.
    /// </summary>
    private long _version;
    private long _savedVersion;
    /// <summary>
    /// 1 while the timer is armed and has not yet fired, otherwise 0.
    /// </summary>
    private int _scheduled;
    private int _disposed;

    public FilePreferenceStore(string path, TimeSpan? debounce = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        _debounce = debounce ?? DefaultDebounce;
        string? folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);

        // a temp file left by a crash mid-write is never the truth: the rename had not happened
        TryDelete(TempPath);
        LoadFromDisk();

        // Created disarmed; OnChanged arms it for a single shot, so an idle store causes no
        // wake-ups.
        _timer = new Timer(_ => OnTimer(), null, Timeout.Infinite, Timeout.Infinite);
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    public string Path { get; }

    /// <summary>Where a damaged file was moved on opening, if it was.</summary>
    public string? MovedAsidePath { get; private set; }

    private string TempPath => Path + ".tmp";

    /// <summary>Test seam: runs after the temp file is complete and synced, before it replaces the old file.</summary>
    internal Action? BeforeCommit { get; set; }

    public override void Save() => Flush();

    public void Dispose()
    {
        // Only the first call gets past this exchange. The flag is set before the timer goes away,
        // so a change arriving afterwards is written directly by OnChanged instead of waiting for
        // a timer that is gone.
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        _timer.Dispose();
        Flush();
    }

    protected override void OnChanged()
    {
        // The version must rise before any flush is run or scheduled, or Flush would see equal
        // versions and skip the change.
        Interlocked.Increment(ref _version);
        if (Volatile.Read(ref _disposed) != 0)
        {
            Flush();
            return;
        }
        // Only the change that turns 0 into 1 arms the timer; later ones ride along and do not
        // push the write back. With the default 100 ms, changes at 0, 40 and 90 ms give one write
        // at about 100 ms.
        if (Interlocked.CompareExchange(ref _scheduled, 1, 0) == 0)
            _timer.Change(_debounce, Timeout.InfiniteTimeSpan);
    }

    private void OnTimer()
    {
        // Cleared before the flush, so a change made during the write can arm the timer again.
        // Clearing it afterwards could leave that change without a scheduled write.
        Volatile.Write(ref _scheduled, 0);
        FlushFromBackground();
    }

    private void OnProcessExit(object? sender, EventArgs e) => FlushFromBackground();

    // an exception escaping a timer or exit handler would end the process
    private void FlushFromBackground()
    {
        // Flush already handles I/O and access errors itself; this catch is for whatever else
        // escapes it, such as a serialisation error.
        try
        {
            Flush();
        }
        catch (Exception e)
        {
            Halvo.Debug.Log("Could not write preferences to " + Path + ": " + e.Message, LogLevel.Error);
        }
    }

    private void Flush()
    {
        // Timer, exit handler and callers of Save may arrive on different threads, and they all
        // write the same temp path.
        lock (_writeGate)
        {
            // read the version before the snapshot: a change racing with us is then written again later, never lost
            long version = Interlocked.Read(ref _version);
            // Both counters start at 0, so a store that has recorded no change writes nothing.
            if (version == _savedVersion)
                return;
            try
            {
                WriteAtomically(Serialize(Snapshot()));
                // Reached only once the rename has succeeded. It stores the version read before
                // the snapshot, not the current one, which may already be higher.
                _savedVersion = version;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Halvo.Debug.Log("Could not write preferences to " + Path + ": " + e.Message, LogLevel.Error);
            }
        }
    }

    private void WriteAtomically(byte[] content)
    {
        // The block closes the stream before the rename; an open handle with FileShare.None would
        // make the move fail on Windows.
        using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(content);
            // Forces the bytes to the device first; otherwise a power loss could leave the new
            // name pointing at incomplete content.
            stream.Flush(flushToDisk: true);
        }
        BeforeCommit?.Invoke();
        File.Move(TempPath, Path, overwrite: true);
    }

    private void LoadFromDisk()
    {
        if (!File.Exists(Path))
            return;

        byte[] content;
        try
        {
            content = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Halvo.Debug.Log("Could not read preferences from " + Path + ": " + e.Message, LogLevel.Error);
            // A failed read says nothing about the content, so this path does not treat the file
            // as damaged and MovedAsidePath stays null.
            return;
        }

        try
        {
            // The whole list is built before Load sees it, so one bad entry rejects the file
            // instead of loading part of it. Malformed JSON throws JsonException, a value of the
            // wrong JSON type InvalidOperationException, and an out-of-range number
            // FormatException.
            Load(Deserialize(content));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            MovedAsidePath = MoveAside();
            Halvo.Debug.Log("Preferences file was damaged (" + e.Message + "); moved it to "
                + (MovedAsidePath ?? "nowhere") + " and started with empty preferences", LogLevel.Error);
        }
    }

    private string? MoveAside()
    {
        string stamp = File.GetLastWriteTimeUtc(Path).ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = Path + ".corrupt-" + stamp;
        // The stamp has a resolution of one second, so names can collide; -1, -2 and so on are
        // tried until one is free, which keeps earlier damaged copies.
        for (int n = 1; File.Exists(target); n++)
            target = Path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(Path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Halvo.Debug.Log("Could not move the damaged preferences file aside: " + e.Message, LogLevel.Error);
            return null;
        }
    }

    private static byte[] Serialize(KeyValuePair<string, PreferenceValue>[] values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", FormatVersion);
            writer.WriteStartObject("values");
            // Ordinal order makes the output independent of the snapshot's order and the machine's
            // culture.
            foreach (var (key, value) in values.OrderBy(v => v.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (value.Kind)
                {
                    case PreferenceKind.Int:
                        writer.WriteNumber("i", value.Int);
                        break;
                    // JSON has no number form for NaN or the infinities, and the writer throws on
                    // them. The next case stores them as text under the same "f" name, which
                    // Deserialize tells apart by the JSON type.
                    case PreferenceKind.Float when float.IsFinite(value.Float):
                        writer.WriteNumber("f", value.Float);
                        break;
                    case PreferenceKind.Float:
                        writer.WriteString("f", value.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        writer.WriteString("s", value.Text);
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        // The inner block has disposed the writer by now, which flushes its pending bytes into the
        // buffer.
        return buffer.ToArray();
    }

    private static List<KeyValuePair<string, PreferenceValue>> Deserialize(byte[] content)
    {
        using var doc = JsonDocument.Parse(content);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values)
            || values.ValueKind != JsonValueKind.Object)
            throw new FormatException("no values object");

        var result = new List<KeyValuePair<string, PreferenceValue>>();
        foreach (var entry in values.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.Object)
                throw new FormatException("entry " + entry.Name + " is not an object");
            PreferenceValue? value = null;
            foreach (var field in entry.Value.EnumerateObject())
            {
                // The field name carries the type: {"i": 3} becomes an Int, {"f": 1.5} or {"f":
                // "NaN"} a Float and {"s": "x"} a text. If an entry has several known fields, the
                // last one wins. A new kind needs a case both here and in Serialize.
                value = field.Name switch
                {
                    "i" => PreferenceValue.Of(field.Value.GetInt32()),
                    "f" when field.Value.ValueKind == JsonValueKind.String =>
                        PreferenceValue.Of(float.Parse(field.Value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)),
                    "f" => PreferenceValue.Of(field.Value.GetSingle()),
                    "s" => PreferenceValue.Of(field.Value.GetString() ?? throw new FormatException("null text")),
                    _ => throw new FormatException("entry " + entry.Name + " has an unknown kind"),
                };
            }
            result.Add(new(entry.Name, value ?? throw new FormatException("entry " + entry.Name + " is empty")));
        }
        return result;
    }

    /// <summary>
    /// Failure is tolerable because WriteAtomically opens the temp file with FileMode.Create, which
    /// truncates any leftover.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
