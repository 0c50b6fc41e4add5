/*
 * Opens one database file twice, first with an earlier schema to store a round with 7 tickets,
 * then with the full migrations. A ticket recorded afterwards must be added to the old total.
 */
using Corvana.Server.Game.Storage;
using Corvana.Server.Storage;
using Corvana.Server.Tests.Support;
using Microsoft.Extensions.Logging.Abstractions;

namespace Corvana.Server.Tests.Game.Draws;

/// <summary>An open round whose total was kept in one column before the upgrade keeps its total, and counts on.</summary>
public sealed class RoundTotalUpgradeTests
{
    [Fact]
    public async Task The_old_total_is_carried_into_the_counters_and_new_tickets_add_to_it()
    {
        var folder = Directory.CreateTempSubdirectory("corvana-test-").FullName;
        var file = Path.Combine(folder, "game.db");
        try
        {
            // The using block closes the first database before the second opens the same file and
            // migrates it.
            await using (var old = new Database(file, [new EarlierSchema(new GameMigrations(), 2)], NullLogger<Database>.Instance))
                await old.WriteAsync(c => c.Execute(
                    """
                    INSERT INTO game_prize_rounds (prize_id, round, opened_at, next_draw_at, total_tickets) VALUES ('watch', 3, 0, 0, 7);
                    INSERT INTO game_tickets (prize_id, round, player_id, tickets) VALUES ('watch', 3, 'p1', 7);
                    """));

            await using var upgraded = new Database(file, [new GameMigrations()], NullLogger<Database>.Instance);
            await upgraded.WriteAsync(c => TicketLedger.RecordAnswer(c, "p2", "watch", "q1", "correct", earnsTicket: true, DateTimeOffset.UnixEpoch));

            var standing = Assert.Single(await upgraded.ReadAsync(c => TicketLedger.Standings(c, "p2")));
            // Still round 3, with one ticket for p2 and 7 + 1 = 8 in all. A total of 1 would mean
            // the old column was not carried over.
            Assert.Equal((3, 1, 8L), (standing.Round, standing.Tickets, standing.TotalTickets));
        }
        finally
        {
            // The upgraded database is disposed on leaving the try block, so the file is closed by
            // now.
            Directory.Delete(folder, recursive: true);
        }
    }
}
