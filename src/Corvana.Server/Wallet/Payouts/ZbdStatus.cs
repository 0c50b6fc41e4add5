namespace Corvana.Server.Wallet.Payouts;

/// <summary>ZBD's payment statuses, old and new spellings, compared case-insensitively.</summary>
internal static class ZbdStatus
{
    /// <summary>Completed, failed, or pending for anything else; null when there is no status at all.</summary>
    public static PayoutState? Classify(string? status)
    {
        if (string.IsNullOrWhiteSpace(status))
            return null;
        var s = status.Trim();
        if (s.Equals("completed", StringComparison.OrdinalIgnoreCase) || s.Equals("settled", StringComparison.OrdinalIgnoreCase)
            || s.EndsWith("_COMPLETED", StringComparison.OrdinalIgnoreCase))
            return PayoutState.Completed;
        if (s.Equals("failed", StringComparison.OrdinalIgnoreCase) || s.Equals("error", StringComparison.OrdinalIgnoreCase)
            || s.Equals("expired", StringComparison.OrdinalIgnoreCase) || s.EndsWith("_FAILED", StringComparison.OrdinalIgnoreCase))
            return PayoutState.Failed;
        return PayoutState.Pending;
    }
}
