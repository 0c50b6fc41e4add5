namespace Corvana.Server.Wallet;

/// <summary>A refused wallet request: the HTTP status and the text the player is shown. Nothing was changed.</summary>
public sealed class WalletException(int status, string message) : Exception(message)
{
    public int Status { get; } = status;
}
