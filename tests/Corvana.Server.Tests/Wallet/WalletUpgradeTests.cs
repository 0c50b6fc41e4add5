/*
 * Writes a wallet database in an earlier schema by hand, then starts the current server on it and
 * checks that the upgrade filled in balances and the day's withdrawals. Both tests run the same
 * UpgradeAsync, once on a SQLite file and once on a Postgres database. The old database is closed
 * before the server opens the same storage. Three players cover counters from today, no counters
 * at all and counters from yesterday; each then withdraws more than allowed, so the payout reveals
 * what the server thinks is left of the day.
 */
using Corvana.Server.Storage;
using Corvana.Server.Tests.Storage;
using Corvana.Server.Tests.Support;
using Corvana.Server.Wallet.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace Corvana.Server.Tests.Wallet;

/// <summary>A database written before balances and today's withdrawals sat on the player's row keeps every rule after the upgrade.</summary>
[Collection(PostgresCollection.Name)]
public sealed class WalletUpgradeTests(ThrowawayPostgres postgres)
{
    /// <summary>
    /// A null connection selects the SQLite file in the test's own folder.
    /// </summary>
    [Fact]
    public Task Balances_and_todays_withdrawals_are_filled_from_the_old_rows_on_sqlite() => UpgradeAsync(null);

    [PostgresFact]
    public async Task Balances_and_todays_withdrawals_are_filled_from_the_old_rows_on_postgres() =>
        await UpgradeAsync(await postgres.CreateDatabaseAsync());

    private static async Task UpgradeAsync(string? postgresConnection)
    {
        var folder = Path.Combine(Path.GetTempPath(), "corvana-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Taken from the test clock's start, not the real date, so that the rows marked as today
        // fall on the server's current day.
        var today = ManualTimeProvider.DefaultStart.ToUnixTimeMilliseconds();
        var yesterday = today - 86_400_000;
        try
        {
            // Stops the wallet tables at the earlier schema, leaving the later migrations for the
            // server to apply when it starts.
            IMigrations[] oldSchema = [new EarlierSchema(new WalletMigrations(), 2)];
            await using (var old = postgresConnection is null
                ? new Database(Path.Combine(folder, ServerHost.DatabaseFileName), oldSchema, NullLogger<Database>.Instance)
                : Database.Postgres(postgresConnection, 1, oldSchema, NullLogger<Database>.Instance))
            {
                await old.WriteAsync(c =>
                {
                    // One counter feeds both ledger keys and withdrawal ids, which keeps them all
                    // distinct.
                    var n = 0;
                    // The balance after each row is passed in, not computed, so the callers must
                    // keep the running sum right: 1000, then -200 gives 800, then -100 gives 700.
                    void Ledger(string player, long delta, long after, long at) => c.Execute(
                        "INSERT INTO wallet_ledger(player_uid, delta, reason, idempotency_key, balance_after, created_at) VALUES ($p, $d, 'old', $k, $b, $t);",
                        ("$p", player), ("$d", delta), ("$k", "k" + n++), ("$b", after), ("$t", at));
                    void Withdrawal(string player, long amount, string status, long at) => c.Execute(
                        "INSERT INTO wallet_withdrawals(id, player_uid, idempotency_key, requested, amount, recipient, recipient_kind, provider, status, created_at) " +
                        "VALUES ($id, $p, $id, $a, $a, 'satoshi', 'gamertag', 'simulated', $s, $t);",
                        ("$id", "w" + n++), ("$p", player), ("$a", amount), ("$s", status), ("$t", at));
                    // Sets only the day and its wins; balance and withdrawn amount are what the
                    // upgrade has to work out.
                    void Counters(string player, long day, long wins) => c.Execute(
                        "INSERT INTO wallet_players(player_uid, counted_day, wins_today) VALUES ($p, $d, $w);", ("$p", player), ("$d", day), ("$w", wins));

                    // counted today: 100 withdrawn today (the failed 50 and yesterday's 200 do not count), its 40 won today stay
                    Ledger("old-a", 1000, 1000, yesterday);
                    Withdrawal("old-a", 200, "paid", yesterday);
                    Ledger("old-a", -200, 800, yesterday);
                    Withdrawal("old-a", 100, "paid", today);
                    Ledger("old-a", -100, 700, today);
                    // Has no ledger row beside it, so the balance stays at 700.
                    Withdrawal("old-a", 50, "failed", today);
                    Counters("old-a", WalletPlayer.DayOf(today), 40);
                    // no counters row at all: credited by a reward only, 20 withdrawn today
                    Ledger("old-b", 400, 400, today);
                    Withdrawal("old-b", 20, "paid", today);
                    Ledger("old-b", -20, 380, today);
                    // counters of yesterday, 10 withdrawn today: its old wins count nothing, the 10 still do
                    Ledger("old-c", 500, 500, yesterday);
                    Counters("old-c", WalletPlayer.DayOf(yesterday), 30);
                    // Still under review, yet it uses up the limit like a paid one: 300 - 10
                    // leaves the 290 expected below.
                    Withdrawal("old-c", 10, "review", today);
                    Ledger("old-c", -10, 490, today);
                    return n;
                });
            }

            await using var server = await WalletTestData.StartAsync(dataFolder: folder, settings: postgresConnection is null ? null : new Dictionary<string, string?>
            {
                ["Storage"] = "postgres",
                ["PostgresConnection"] = postgresConnection,
                ["IdentityKey"] = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)),
            });
            // limit 300 a day, balance, what is left of the day's 100 sats of wins
            foreach (var (uid, balance, paid, winsLeft) in new[] { ("old-a", 700L, 200L, 60L), ("old-b", 380L, 280L, 100L), ("old-c", 490L, 290L, 100L) })
            {
                var player = await WalletClient.CreateAsync(server, uid);
                var before = (await player.CallAsync("get")).EnsureOk().Json;
                // Of 100 winnable sats a day, old-a has 100 - 40 = 60 left; the other two have no
                // wins counted today and keep the full 100.
                Assert.Equal((balance, winsLeft), ((long)before["currentWalletAmount"]!, (long)before["winConfig"]!["winnableAmount"]!));
                // 1000 is above every balance, and every balance is above what is left of the
                // limit, so the limit decides the payout: 300 - 100 = 200 for old-a, 300 - 20 =
                // 280 for old-b.
                var withdrawn = (await player.CallAsync("withdraw", new { amount = 1000, gamertag = "satoshi" })).EnsureOk().Json;
                // The uid stands on both sides only so that a failure shows which player it was.
                Assert.Equal((uid, paid, balance - paid), (uid, (long)withdrawn["withdrawalAmount"]!, (long)withdrawn["currentWalletAmount"]!));
            }
            // After the upgrade and one more withdrawal, the balance stored on the row must still
            // match the ledger's last one. The audit gives -1 for a missing stored balance, which
            // would not match.
            Assert.All(await WalletFunding.AuditAsync(server), a => Assert.Equal(a.Balance, a.Stored));
        }
        finally
        {
            // A file still held open must not turn a finished test into a failure.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
