using System.Text.Json;
using System.Text.Json.Nodes;
using Corvana.Server.Framework;
using Corvana.Server.Lambda;
using Corvana.Server.Storage;
using Corvana.Server.Wallet;
using Corvana.Server.Wallet.Storage;
using Corvana.Server.Wallet.Wire;

namespace Corvana.Server.Offers;

/// <summary>
/// "Framework-ClaimOffer": credits a task's reward to the wallet when the backend's own records show it done,
/// once per player, task and period (the ledger's key is the guard). The reply is the wallet record with
/// <c>offerId</c> and <c>credited</c> (the sats this call added: 0 when it had been credited before).
/// </summary>
internal sealed class ClaimOfferFunction(Database database, OfferCatalog catalog, WalletSettingsProvider walletSettings,
    WalletService wallet, TimeProvider clock) : ILambdaFunction
{
    public const string NotDone = "This task is not finished yet";
    public const string WalletOff = "The wallet is not available";

    public string Name => "Framework-ClaimOffer";

    public async ValueTask<FunctionResult> InvokeAsync(FunctionCall call, CancellationToken ct)
    {
        if (!Player.TryGet(call, out var uid, out var error))
            return error;
        var id = call.GetString("offerId");
        var offer = catalog.Find(id);
        if (offer is null)
            return FunctionResult.Error(string.IsNullOrEmpty(id) ? "'offerId' is required" : $"Unknown offer '{Clip(id)}'");
        if (!walletSettings.Current.Active)
            return FunctionResult.Error(WalletOff);

        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var credited = await database.WriteAsync(c =>
        {
            var key = OfferProgress.LedgerKey(offer, now);
            var view = WalletView.Read(c, uid, key, now);
            if (view.Counted)
                return 0L;
            if (OfferProgress.Count(c, uid, offer, now) < offer.Target)
                return -1L;
            view.Append(c, uid, offer.Reward, OfferProgress.LedgerReason, key, now);
            return offer.Reward;
        }, ct).ConfigureAwait(false);
        if (credited < 0)
            return FunctionResult.Error(NotDone);

        var reply = await wallet.GetAsync(uid, ct).ConfigureAwait(false);
        var json = JsonSerializer.SerializeToNode(reply, WalletJson.Reply)!.AsObject();
        json["offerId"] = offer.Id;
        json["credited"] = credited;
        return FunctionResult.OkJson(json.ToJsonString(WalletJson.Options));
    }

    private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
