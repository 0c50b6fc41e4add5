using Corvana.Server.Storage;
using Corvana.Server.Tests.Support;
using Corvana.Server.Wallet.Storage;

namespace Corvana.Server.Tests.Wallet;

/// <summary>Direct looks at the ledger, for set-up and for checking what the requests left behind.</summary>
internal static class WalletFunding
{
    public static Task FundAsync(TestServer server, string uid, long sats) =>
        server.Get<Database>().WriteAsync(c => WalletLedger.Append(c, uid, sats, "test", "fund:" + Guid.NewGuid(),
            server.Clock.GetUtcNow().ToUnixTimeMilliseconds()));

    /// <summary>
    /// Per player: the ledger's sum of deltas, its last balance, its lowest balance, sats paid out, payouts recorded
    /// and the balance stored on the player's row.
    /// </summary>
    public static Task<List<(string Player, long Sum, long Balance, long Lowest, long Paid, long Simulated, long Stored)>> AuditAsync(TestServer server) =>
        server.Get<Database>().ReadAsync(c => c.Query(
            """
            SELECT l.player_uid, SUM(l.delta),
                   (SELECT balance_after FROM wallet_ledger x WHERE x.player_uid = l.player_uid ORDER BY id DESC LIMIT 1),
                   MIN(l.balance_after),
                   (SELECT COALESCE(SUM(amount), 0) FROM wallet_withdrawals w WHERE w.player_uid = l.player_uid AND w.status = 'paid'),
                   (SELECT COALESCE(SUM(s.sats), 0) FROM simulated_payouts s JOIN wallet_withdrawals w ON w.id = s.payout_id
                     WHERE w.player_uid = l.player_uid),
                   (SELECT p.balance FROM wallet_players p WHERE p.player_uid = l.player_uid)
            FROM wallet_ledger l GROUP BY l.player_uid;
            """,
            r => (r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5), r.IsDBNull(6) ? -1 : r.GetInt64(6))));
}
