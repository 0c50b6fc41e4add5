using System.Text.Json;

namespace Corvana.Server.Storage;

/// <summary>
/// A value read from an editable data file that follows its edits. An edit that does not parse (the parser throws
/// <see cref="FormatException"/>) or a file that cannot be read is reported once and the last good value stays in
/// force, <paramref name="fallback"/> before any.
/// </summary>
public sealed class FollowedDataFile<T>(DataFiles files, string fileName, Func<JsonElement, T> parse, T fallback, Action<string> reportKept)
{
    private Snapshot? _cache;

    public T Current
    {
        get
        {
            JsonDocument document;
            try
            {
                document = files.ReadDocument(fileName);
            }
            catch (Exception e) when (e is DataFileException or DataFileMissingException)
            {
                return Keep(null, e.Message);
            }
            var cache = Volatile.Read(ref _cache);
            if (cache is not null && ReferenceEquals(cache.Document, document))
                return cache.Value;
            try
            {
                var value = parse(document.RootElement);
                Volatile.Write(ref _cache, new Snapshot(document, value));
                return value;
            }
            catch (FormatException e)
            {
                return Keep(document, e.Message);
            }
        }
    }

    private T Keep(JsonDocument? document, string reason)
    {
        var cache = Volatile.Read(ref _cache);
        if (cache is null || !ReferenceEquals(cache.Rejected, document) || document is null && cache.RejectedReason != reason)
        {
            reportKept(reason);
            Volatile.Write(ref _cache, (cache ?? new Snapshot(null, fallback)) with { Rejected = document, RejectedReason = reason });
        }
        return cache is null ? fallback : cache.Value;
    }

    private sealed record Snapshot(JsonDocument? Document, T Value)
    {
        public JsonDocument? Rejected { get; init; }
        public string? RejectedReason { get; init; }
    }
}
