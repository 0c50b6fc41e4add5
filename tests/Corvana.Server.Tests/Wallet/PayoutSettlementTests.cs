/*
 * Plays a crash and a restart with two servers that share one data folder. The first funds a
 * player and has half-finished withdrawals written straight into its database; it is disposed
 * before the second opens the same folder. Once the second server's first settlement pass is done,
 * the wallet's history and the audit must show one payout paid and the other refunded.
 */
using Corvana.Server.Storage;
using Corvana.Server.Tests.Support;
using Corvana.Server.Wallet.Payouts;

namespace Corvana.Server.Tests.Wallet;

/// <summary>A process killed between the debit and the payout's answer leaves pending rows; the next start settles them.</summary>
public sealed class PayoutSettlementTests
{
    [Fact]
    public async Task Pending_payouts_left_by_a_killed_process_are_settled_at_the_next_start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "corvana-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared outside the block because the same player identity is used again on the
            // second server.
            WalletClient player;
            await using (var first = await WalletTestData.StartAsync(dataFolder: folder))
            {
                player = await WalletClient.CreateAsync(first, "killed");
                await WalletFunding.FundAsync(first, player.Uid, 100);
                var at = first.Clock.GetUtcNow().ToUnixTimeMilliseconds();
                // what a crash leaves: two debits committed as pending; the provider recorded only the second payment
                await first.Get<Database>().WriteAsync(c =>
                {
                    foreach (var (id, amount) in new[] { ("never-sent", 30L), ("sent", 20L) })
                    {
                        c.Execute("INSERT INTO wallet_withdrawals(id, player_uid, idempotency_key, requested, amount, recipient, recipient_kind, provider, status, created_at) " +
                            "VALUES ($id, $p, $id, $a, $a, 'satoshi', 'gamertag', 'simulated', 'pending', $t);",
                            ("$id", id), ("$p", player.Uid), ("$a", amount), ("$t", at));
                        // Each pending row gets its ledger debit, leaving 100 - 30 - 20 = 50
                        // before settlement.
                        Corvana.Server.Wallet.Storage.WalletLedger.Append(c, player.Uid, -amount, "withdrawal", id, at);
                    }
                    return c.Execute("INSERT INTO simulated_payouts(payout_id, recipient, sats, paid_at) VALUES ('sent', 'satoshi', 20, $t);", ("$t", at));
                });
            }

            await using var second = await WalletTestData.StartAsync(dataFolder: folder);
            // Without this wait the history could be read while the rows are still pending.
            await second.Get<PayoutSettlement>().FirstPass;

            var client = new WalletClient(second, player.Player.With(second));
            var reply = (await client.CallAsync("history")).EnsureOk().Json;
            // The unsent 30 comes back and the recorded 20 stays spent: 50 + 30 = 80.
            Assert.Equal(80, (long)reply["currentWalletAmount"]!);
            var statuses = reply["withdrawals"]!.AsArray().Select(w => ((long)w!["amount"]!, (string)w["status"]!)).OrderBy(s => s.Item1);
            Assert.Equal([(20L, "paid"), (30L, "failed")], statuses);
            var audit = Assert.Single(await WalletFunding.AuditAsync(second));
            Assert.Equal((80L, 80L, 20L), (audit.Sum, audit.Balance, audit.Paid));
        }
        finally
        {
            // A file still in use must not turn a finished test into a failure.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
