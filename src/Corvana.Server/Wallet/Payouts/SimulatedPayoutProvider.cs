using Corvana.Server.Storage;

namespace Corvana.Server.Wallet.Payouts;

/// <summary>
/// The default provider: moves no money, records each payout in simulated_payouts (in the transaction that
/// marks it paid) and reports it completed. A lookup finds the record by our payout id, so a payout cut off
/// by a crash settles as paid when it was recorded and as failed when it never was.
/// </summary>
public sealed class SimulatedPayoutProvider(Database database, TimeProvider clock) : IPayoutProvider
{
    public string Name => WalletOptions.Simulated;

    public Task<RecipientCheck> CheckRecipientAsync(PayoutRecipient recipient, long sats, CancellationToken ct) =>
        Task.FromResult(RecipientCheck.Accepted);

    public Task<PayoutResult> SendAsync(PayoutRequest request, CancellationToken ct)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // the simulated payment is made when its outcome is committed, so a crash in between leaves it unmade
        return Task.FromResult(new PayoutResult(PayoutState.Completed, "sim-" + request.PayoutId, 0)
        {
            Journal = c => c.Execute(
                "INSERT INTO simulated_payouts(payout_id, recipient, sats, paid_at) VALUES ($id, $r, $s, $t) ON CONFLICT (payout_id) DO NOTHING;",
                ("$id", request.PayoutId), ("$r", request.Recipient.Address), ("$s", request.Sats), ("$t", now)),
        });
    }

    public async Task<PayoutResult> GetStatusAsync(string payoutId, PayoutRecipient recipient, string? reference, CancellationToken ct)
    {
        var recorded = await database.ReadAsync(c => c.Scalar<long?>(
            "SELECT 1 FROM simulated_payouts WHERE payout_id = $id;", ("$id", payoutId)) is not null, ct).ConfigureAwait(false);
        return recorded
            ? new PayoutResult(PayoutState.Completed, "sim-" + payoutId, 0)
            : new PayoutResult(PayoutState.Failed, Error: "The payout was never made");
    }
}
