/*
 * Answers a call with every current task and the caller's standing in it. The player is identified
 * first, then the list and the clock are read once, so all entries and serverTime share one moment
 * even across midnight UTC. Entry then combines the recorded count with the ledger lookup.
 */
using Corvana.Server.Framework;
using Corvana.Server.Lambda;
using Corvana.Server.Storage;
using Corvana.Server.Wallet.Storage;

namespace Corvana.Server.Offers;

/// <summary>"Framework-Offers": the offerwall's tasks with the caller's progress, as the backend counted it.</summary>
internal sealed class OffersFunction(Database database, OfferCatalog catalog, TimeProvider clock) : ILambdaFunction
{
    public string Name => "Framework-Offers";

    public async ValueTask<FunctionResult> InvokeAsync(FunctionCall call, CancellationToken ct)
    {
        if (!Player.TryGet(call, out var uid, out var error))
            return error;
        var offers = catalog.Current;
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var entries = await database.ReadAsync(c => offers.Select(o => Entry(c, uid, o, now)).ToList(), ct).ConfigureAwait(false);
        return FunctionResult.Ok(new OffersResponse(entries, now));
    }

    internal static OfferEntry Entry(Microsoft.Data.Sqlite.SqliteConnection c, string uid, Offer offer, long now)
    {
        var progress = OfferProgress.Count(c, uid, offer, now);
        // The ledger decides before the count, so a credited task never returns to ready. With
        // target 5, a count of 7 and no credit gives ready, shown as 5 of 5.
        var status = WalletView.Read(c, uid, OfferProgress.LedgerKey(offer, now), now).Counted ? OfferStatus.Credited
            : progress >= offer.Target ? OfferStatus.Ready : OfferStatus.Open;
        return new OfferEntry(offer.Id, offer.Title, offer.Description, Math.Min(progress, offer.Target), offer.Target, offer.Reward,
            offer.Period, status, OfferProgress.Period(offer, now).End);
    }
}
