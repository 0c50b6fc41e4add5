using System.Collections.Concurrent;
using System.Text.Json;

namespace Corvana.Server.Storage;

/// <summary>
/// The editable JSON documents of the data folder. Shipped defaults (the assembly's Data folder) are
/// copied there when missing, so an operator edits the data folder's copy; reads follow edits at once
/// (a file is re-read when its time stamp or size changes).
/// </summary>
public sealed class DataFiles
{
    private readonly string _folder;
    private readonly string _shippedFolder;
    private readonly ConcurrentDictionary<string, Cached> _cache = new(StringComparer.Ordinal);

    public DataFiles(string dataFolder, string? shippedFolder = null)
    {
        _folder = dataFolder;
        _shippedFolder = shippedFolder ?? System.IO.Path.Combine(AppContext.BaseDirectory, "Data");
    }

    public string Folder => _folder;

    /// <summary>Copies every shipped default that the data folder lacks.</summary>
    public void CopyMissingDefaults()
    {
        Directory.CreateDirectory(_folder);
        if (!Directory.Exists(_shippedFolder))
            return;
        foreach (var source in Directory.EnumerateFiles(_shippedFolder, "*", SearchOption.AllDirectories))
        {
            var target = System.IO.Path.Combine(_folder, System.IO.Path.GetRelativePath(_shippedFolder, source));
            if (File.Exists(target))
                continue;
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
                File.Copy(source, target, overwrite: false);
            }
            catch (IOException) when (File.Exists(target))
            {
                // another process copied it first
            }
        }
    }

    public bool Exists(string fileName) => File.Exists(PathOf(fileName));

    /// <summary>The text of the data folder's copy of <paramref name="fileName"/>.</summary>
    public string ReadText(string fileName) => Load(fileName).Text;

    /// <summary>The data folder's copy parsed as <typeparamref name="T"/> (case-sensitive keys).</summary>
    public T Read<T>(string fileName)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(ReadText(fileName), FileJson.Options)
                ?? throw new DataFileException($"{fileName} holds null");
        }
        catch (JsonException e)
        {
            throw new DataFileException($"{fileName} is not valid: {e.Message}");
        }
    }

    /// <summary>The document parsed once per version of the file; callers must not mutate it.</summary>
    public JsonDocument ReadDocument(string fileName) => Load(fileName).Document.Value;

    /// <summary>As <see cref="ReadDocument"/>, or null when the data folder has no such file (one look at the file, not two).</summary>
    public JsonDocument? TryReadDocument(string fileName) => Load(fileName, missingIsNull: true)?.Document.Value;

    /// <summary>Time stamp of the copy in use, for caching headers.</summary>
    public DateTimeOffset LastModified(string fileName) => File.GetLastWriteTimeUtc(PathOf(fileName));

    private Cached Load(string fileName) => Load(fileName, missingIsNull: false)!;

    private Cached? Load(string fileName, bool missingIsNull)
    {
        var path = PathOf(fileName);
        var info = new FileInfo(path);
        if (!info.Exists)
            return missingIsNull ? null : throw new DataFileMissingException(fileName);

        var stamp = (info.LastWriteTimeUtc.Ticks, info.Length);
        if (_cache.TryGetValue(fileName, out var cached) && cached.Stamp == stamp)
            return cached;

        var text = File.ReadAllText(path);
        var fresh = new Cached(stamp, text, fileName);
        _cache[fileName] = fresh;
        return fresh;
    }

    // every signed event looks at two files: their paths are worked out once
    private readonly ConcurrentDictionary<string, string> _paths = new(StringComparer.Ordinal);

    private string PathOf(string fileName) =>
        _paths.GetOrAdd(fileName, CheckedPathOf);

    private string CheckedPathOf(string fileName)
    {
        // names come from code, never from a request; still refuse anything that could leave the folder
        if (fileName.Length == 0 || fileName != System.IO.Path.GetFileName(fileName) || fileName.Contains(".."))
            throw new ArgumentException("A data file is named by its plain file name.", nameof(fileName));
        return System.IO.Path.Combine(_folder, fileName);
    }

    private sealed class Cached((long, long) stamp, string text, string fileName)
    {
        public (long, long) Stamp { get; } = stamp;
        public string Text { get; } = text;
        public Lazy<JsonDocument> Document { get; } = new(() =>
        {
            try
            {
                return JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            }
            catch (JsonException e)
            {
                throw new DataFileException($"{fileName} is not valid JSON: {e.Message}");
            }
        });
    }
}

internal static class FileJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver(),
    };
}

/// <summary>A data file is missing or damaged; the message names the file and is safe to show a client.</summary>
public sealed class DataFileException(string message) : Exception(message);

/// <summary>A data file is missing from the data folder (a <see cref="FileNotFoundException"/> that names only the file).</summary>
public sealed class DataFileMissingException(string fileName)
    : FileNotFoundException($"{fileName} is missing from the data folder", fileName);
