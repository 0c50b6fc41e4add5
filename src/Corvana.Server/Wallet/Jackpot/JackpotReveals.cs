using Corvana.Server.Storage;
using System.Data.Common;

namespace Corvana.Server.Wallet.Jackpot;

/// <summary>
/// The amount and nonce each jackpot claim revealed, by the claim's idempotency key, so a retried claim is
/// answered with the same reveal.
/// </summary>
internal static class JackpotReveals
{
    public static void Save(DbConnection c, string player, string key, JackpotOffer paid, long nowMs) =>
        c.Execute(
            "INSERT INTO jackpot_reveals(player_uid, idempotency_key, amount, nonce, claimed_at) VALUES ($p, $k, $a, $n, $t) ON CONFLICT DO NOTHING;",
            ("$p", player), ("$k", key), ("$a", paid.Amount), ("$n", paid.Nonce), ("$t", nowMs));

    public static JackpotOffer? Find(DbConnection c, string player, string key) =>
        c.Query("SELECT amount, nonce FROM jackpot_reveals WHERE player_uid = $p AND idempotency_key = $k;",
            r => new JackpotOffer(r.GetInt64(0), (byte[])r.GetValue(1)), ("$p", player), ("$k", key)).FirstOrDefault();
}
