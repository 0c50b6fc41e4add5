using Halvo;

namespace Corvana.Monetisation.Offerwall;

/// <summary>One task of the local offerwall as the backend lists it; <c>status</c> is "open", "ready" or "credited".</summary>
public class OfferEntry
{
    public const string Open = "open";
    public const string Ready = "ready";
    public const string Credited = "credited";

    public string? id;
    public string? title;
    public string? description;
    public long progress;
    public int target;
    public long reward;
    public string? period;
    public string? status;
    public long? periodEndsAt;
}

public class OffersResponse
{
    public OfferEntry[]? offers;
    public long serverTime;
}

/// <summary>Asks the backend to credit a task that its own records show done.</summary>
public class ClaimOfferPayload : BasePayload
{
    public string? offerId;
}
