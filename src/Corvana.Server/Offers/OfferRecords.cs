namespace Corvana.Server.Offers;

/// <summary>One task as the offerwall lists it; <c>status</c> is "open", "ready" (done, not yet credited) or "credited".</summary>
public sealed record OfferEntry(string id, string title, string description, long progress, int target, long reward, string period,
    string status, long? periodEndsAt);

/// <summary>The reply of "Framework-Offers".</summary>
public sealed record OffersResponse(IReadOnlyList<OfferEntry> offers, long serverTime);

public static class OfferStatus
{
    public const string Open = "open";
    public const string Ready = "ready";
    public const string Credited = "credited";
}
