using Corvana.Server.Storage;
using Corvana.Server.Wallet.Payouts;
using System.Data.Common;

namespace Corvana.Server.Wallet.Storage;

/// <summary>
/// Withdrawals and their state: "pending" (debited, payout asked for or about to be), "paid", "failed"
/// (the debit reversed) and "review" (the outcome is unknown and the provider cannot tell: the debit
/// stands and the payout is never sent again; an operator checks it). Every change of state is a
/// conditional update, so a request and the settlement sweep can never both settle one withdrawal.
/// </summary>
internal static class WithdrawalStore
{
    public const string Pending = "pending";
    public const string Paid = "paid";
    public const string Failed = "failed";
    public const string Review = "review";

    private const string Columns = "id, player_uid, idempotency_key, amount, recipient, recipient_kind, status, reference, error, created_at";

    public static Withdrawal? Find(DbConnection c, string player, string key) =>
        c.Query($"SELECT {Columns} FROM wallet_withdrawals WHERE player_uid = $p AND idempotency_key = $k;", Map,
            ("$p", player), ("$k", key)).FirstOrDefault();

    public static Withdrawal? Get(DbConnection c, string id) =>
        c.Query($"SELECT {Columns} FROM wallet_withdrawals WHERE id = $id;", Map, ("$id", id)).FirstOrDefault();

    public static void Insert(DbConnection c, Withdrawal w, long requested, string provider) =>
        c.Execute(
            "INSERT INTO wallet_withdrawals(id, player_uid, idempotency_key, requested, amount, recipient, recipient_kind, provider, status, created_at) " +
            "VALUES ($id, $p, $k, $q, $a, $r, $kind, $prov, 'pending', $t);",
            ("$id", w.Id), ("$p", w.Player), ("$k", w.Key), ("$q", requested), ("$a", w.Amount), ("$r", w.Recipient.Address),
            ("$kind", w.Recipient.KindName), ("$prov", provider), ("$t", w.CreatedAt));

    /// <summary>Applies a provider's answer. Paid and failed are final; failed credits the amount back.</summary>
    public static Withdrawal? Settle(DbConnection c, Withdrawal known, PayoutResult result, long nowMs)
    {
        var id = known.Id;
        var status = result.State switch
        {
            PayoutState.Completed => Paid,
            PayoutState.Failed => Failed,
            // no reference to look it up by: never resend, leave it to an operator
            PayoutState.Unknown when result.Reference is null => Review,
            _ => Pending,
        };
        var changed = c.Execute(
            "UPDATE wallet_withdrawals SET status = $s, reference = COALESCE($ref, reference), fee_msats = COALESCE($fee, fee_msats), " +
            "error = $err, settled_at = CASE WHEN $s IN ('paid', 'failed') THEN $t ELSE settled_at END WHERE id = $id AND status IN ('pending', 'review');",
            ("$s", status), ("$ref", result.Reference), ("$fee", result.FeeMsats), ("$err", result.Error), ("$t", nowMs), ("$id", id));
        // someone else settled it first: report what they wrote
        if (changed == 0)
            return Get(c, id);
        result.Journal?.Invoke(c);
        if (status == Failed)
        {
            WalletLedger.Append(c, known.Player, known.Amount, WalletLedger.Reversal, "reversal:" + id, nowMs);
            WalletPlayer.Unwithdraw(c, known.Player, known.Amount, known.CreatedAt);
        }
        return known with { Status = status, Reference = result.Reference ?? known.Reference, Error = result.Error };
    }

    /// <summary>Withdrawals whose outcome is still open and that no request is working on.</summary>
    public static List<Withdrawal> Open(DbConnection c, long createdBeforeMs) =>
        c.Query($"SELECT {Columns} FROM wallet_withdrawals WHERE status = 'pending' AND created_at < $t ORDER BY created_at LIMIT 500;", Map,
            ("$t", createdBeforeMs));

    public static List<Withdrawal> History(DbConnection c, string player, int count) =>
        c.Query($"SELECT {Columns} FROM wallet_withdrawals WHERE player_uid = $p ORDER BY created_at DESC, id DESC LIMIT $n;", Map,
            ("$p", player), ("$n", count));

    private static Withdrawal Map(DbDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3),
        new PayoutRecipient(r.GetString(5) == PayoutRecipient.LightningKind ? RecipientKind.LightningAddress : RecipientKind.Gamertag, r.GetString(4)),
        r.GetString(6), r.IsDBNull(7) ? null : r.GetString(7), r.IsDBNull(8) ? null : r.GetString(8), r.GetInt64(9));
}

internal sealed record Withdrawal(string Id, string Player, string Key, long Amount, PayoutRecipient Recipient, string Status,
    string? Reference, string? Error, long CreatedAt);
