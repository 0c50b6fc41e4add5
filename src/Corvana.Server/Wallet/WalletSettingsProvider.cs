using Corvana.Server.Storage;

namespace Corvana.Server.Wallet;

/// <summary>
/// The current wallet settings. Follows edits of the data folder's wallet.json; an edit that does not
/// parse is logged and the last good settings stay in force (the built-in defaults before any).
/// </summary>
public sealed class WalletSettingsProvider(DataFiles files, ILogger<WalletSettingsProvider> logger)
{
    public const string FileName = "wallet.json";

    private readonly FollowedDataFile<WalletSettings> _file = new(files, FileName, WalletSettings.Parse, new WalletSettings(),
        reason => logger.LogError("Ignoring {File}, keeping the previous wallet settings: {Reason}", FileName, reason));

    public WalletSettings Current => _file.Current;
}
