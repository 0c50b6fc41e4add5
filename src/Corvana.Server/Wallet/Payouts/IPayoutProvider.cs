namespace Corvana.Server.Wallet.Payouts;

public enum PayoutState
{
    Completed,
    Failed,
    /// <summary>Accepted and still in flight; look it up again by its reference.</summary>
    Pending,
    /// <summary>No reliable answer (time-out, server error, unreadable reply): never treated as failed.</summary>
    Unknown,
}

/// <summary>A provider's answer: the state, its own id of the payment, its fee and, on failure, a text for the player.</summary>
public sealed record PayoutResult(PayoutState State, string? Reference = null, long? FeeMsats = null, string? Error = null)
{
    /// <summary>Rows the provider keeps about the payment, written in the same transaction that records the outcome.</summary>
    public Action<Microsoft.Data.Sqlite.SqliteConnection>? Journal { get; init; }
}

/// <summary>The outcome of checking a recipient before anything is debited.</summary>
public sealed record RecipientCheck(bool Ok, bool Unavailable, string? Error)
{
    public static readonly RecipientCheck Accepted = new(true, false, null);

    /// <summary>The provider says this recipient cannot be paid: the player should correct it.</summary>
    public static RecipientCheck Refused(string error) => new(false, false, error);

    /// <summary>The provider could not answer: the player should try later.</summary>
    public static RecipientCheck Down(string error) => new(false, true, error);
}

/// <summary>One payout to send: our own id of it (sent along where the provider keeps one), recipient and amount.</summary>
public sealed record PayoutRequest(string PayoutId, PayoutRecipient Recipient, long Sats, string Description);

/// <summary>Pays sats out. Only lookups may be retried; a send is made at most once per payout id.</summary>
public interface IPayoutProvider
{
    /// <summary>The name stored with each withdrawal ("simulated", "zbd").</summary>
    string Name { get; }

    Task<RecipientCheck> CheckRecipientAsync(PayoutRecipient recipient, long sats, CancellationToken ct);

    Task<PayoutResult> SendAsync(PayoutRequest request, CancellationToken ct);

    /// <summary>Looks a payout up by its reference (or, for a provider that keeps them, by our id).</summary>
    Task<PayoutResult> GetStatusAsync(string payoutId, PayoutRecipient recipient, string? reference, CancellationToken ct);
}
