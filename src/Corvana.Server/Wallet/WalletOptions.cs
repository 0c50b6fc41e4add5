namespace Corvana.Server.Wallet;

/// <summary>Operator settings of the wallet (configuration section "Wallet", e.g. "Wallet:PayoutProvider").</summary>
public sealed class WalletOptions
{
    public const string Section = "Wallet";

    public const string Simulated = "simulated";
    public const string Zbd = "zbd";

    /// <summary>The environment variable that holds the ZBD API key.</summary>
    public const string ZbdApiKeyVariable = "ZBD_API_KEY";

    /// <summary>"simulated" (records payments, moves no money) or "zbd".</summary>
    public string PayoutProvider { get; set; } = Simulated;

    public string ZbdBaseUrl { get; set; } = "https://api.zebedee.io";

    /// <summary>How long one call to the payout service may take before its outcome counts as unknown.</summary>
    public TimeSpan PayoutTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>How often payouts still in flight are looked up with the provider.</summary>
    public TimeSpan SettleInterval { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>A pending payout younger than this may still be in its own request; the sweep leaves it alone.</summary>
    public TimeSpan InFlightGrace { get; set; } = TimeSpan.FromMinutes(2);
}
