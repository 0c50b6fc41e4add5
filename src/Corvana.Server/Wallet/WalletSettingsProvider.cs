using System.Text.Json;
using Corvana.Server.Storage;

namespace Corvana.Server.Wallet;

/// <summary>
/// The current wallet settings. Follows edits of the data folder's wallet.json; an edit that does not
/// parse is logged and the last good settings stay in force (the built-in defaults before any).
/// </summary>
public sealed class WalletSettingsProvider(DataFiles files, ILogger<WalletSettingsProvider> logger)
{
    public const string FileName = "wallet.json";

    private static readonly WalletSettings Defaults = new();
    private Snapshot? _cache;

    public WalletSettings Current
    {
        get
        {
            JsonDocument document;
            try
            {
                document = files.ReadDocument(FileName);
            }
            catch (Exception e) when (e is DataFileException or DataFileMissingException)
            {
                return Keep(null, e.Message);
            }
            var cache = Volatile.Read(ref _cache);
            if (cache is not null && ReferenceEquals(cache.Document, document))
                return cache.Settings;
            try
            {
                var settings = WalletSettings.Parse(document.RootElement);
                Volatile.Write(ref _cache, new Snapshot(document, settings));
                return settings;
            }
            catch (FormatException e)
            {
                return Keep(document, e.Message);
            }
        }
    }

    private WalletSettings Keep(JsonDocument? document, string reason)
    {
        var cache = Volatile.Read(ref _cache);
        if (cache is null || !ReferenceEquals(cache.Rejected, document) || document is null && cache.RejectedReason != reason)
        {
            logger.LogError("Ignoring {File}, keeping the previous wallet settings: {Reason}", FileName, reason);
            Volatile.Write(ref _cache, (cache ?? new Snapshot(null, Defaults)) with { Rejected = document, RejectedReason = reason });
        }
        return (cache?.Settings) ?? Defaults;
    }

    private sealed record Snapshot(JsonDocument? Document, WalletSettings Settings)
    {
        public JsonDocument? Rejected { get; init; }
        public string? RejectedReason { get; init; }
    }
}
