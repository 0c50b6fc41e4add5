/*
 * Plays rounds in a GameHarness and checks them as an outsider would. Tickets are written to the
 * store or earned through the game, the test clock is moved to the draw time, the scheduler draws,
 * and DrawPublisher supplies the round that DrawCheck verifies. Other tests follow a round's life:
 * the commitment is visible from opening, the seed stays hidden until the draw, and the next round
 * opens with a commitment of its own. The clock has to be moved before due draws are run, because
 * a draw becomes due by that clock.
 */
using System.Text.Json;
using Corvana.Game.State.Fairness;
using Corvana.Server.Game.Draws;
using Corvana.Server.Game.Storage;
using Corvana.Server.Storage;

namespace Corvana.Server.Tests.Game.Draws;

/// <summary>Draws over the real store, checked from nothing but what the backend publishes.</summary>
public class ProvableDrawTests
{
    /// <summary>
    /// Eight hours after GameHarness.Start, the first draw of the default daily schedule.
    /// </summary>
    private static readonly DateTimeOffset s_drawTime = new(2026, 5, 1, 20, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The extra text begins with a comma because SettingsJson appends it after the last property
    /// of the settings object.
    /// </summary>
    private static string QuarterHourly => GameFixtures.SettingsJson(extra: ",\"drawSchedule\":{\"timeOfDayUtc\":\"00:00\",\"intervalHours\":0.25}");

    /// <summary>Tickets the way the quiz stores them, without the quiz's pace.</summary>
    private static Task AddTicketsAsync(GameHarness game, string player, string prize, int tickets) =>
        game.Database.WriteAsync(c =>
        {
            var now = game.Clock.GetUtcNow();
            // The entry is set up in the same write, ahead of the answers that add tickets to it.
            // Its next draw is 15 minutes on, matching the quarter-hourly schedule.
            game.Get<RoundOpener>().EnsureEntry(c, prize, player, now, now.AddMinutes(15));
            for (var i = 0; i < tickets; i++)
                TicketLedger.RecordAnswer(c, player, prize, "q-0000", "correct", earnsTicket: true, now);
            // The write callback has to return a value; this one is not used.
            return 0;
        });

    [Fact]
    public async Task EveryRoundRecomputedFromItsPublishedDataGivesTheBackendsWinner()
    {
        await using var game = await new GameHarness(QuarterHourly).StartAsync();
        var publisher = game.Get<DrawPublisher>();
        var keys = game.Get<DrawKeys>();
        var random = new Random(3);
        var players = Enumerable.Range(0, 12).Select(i => $"player-{i:00}").ToArray();
        var checkedRounds = 0;

        for (var period = 0; period < 40; period++)
        {
            // Where is lazy, so its random call for a player runs just before that player's own
            // prize and ticket calls. Adding ToArray here would change the sequence and with it
            // every round of the test. About two players in three take part in a period.
            foreach (var player in players.Where(_ => random.Next(3) > 0))
                await AddTicketsAsync(game, player, random.Next(2) == 0 ? "watch" : "headphones", random.Next(1, 30));
            // One full interval, so the rounds just filled are due when the scheduler runs.
            game.Clock.Advance(TimeSpan.FromMinutes(15));

            foreach (var outcome in await game.Scheduler.RunDueDrawsAsync(game.Clock.GetUtcNow()))
            {
                var round = (await publisher.RoundAsync(outcome.RoundId, null, default))!;
                // what a third party receives: the JSON text, read back
                round = JsonSerializer.Deserialize(JsonSerializer.Serialize(round, DrawJsonContext.Default.PublishedRound), DrawJsonContext.Default.PublishedRound)!;

                var verdict = DrawCheck.Verify(round);

                Assert.True(verdict.Verified, $"{outcome.RoundId}: {verdict}");
                Assert.Equal(outcome.TotalTickets, round.totalTickets);
                // The backend names a player and the published round a draw id, so the winner is
                // mapped before comparing. A round without a winner must give null on both sides.
                Assert.Equal(outcome.WinnerPlayerId is null ? null : keys.PublicDrawId(outcome.WinnerPlayerId), verdict.Winner?.drawId);
                if (outcome.WinnerPlayerId is not null)
                    checkedRounds++;
            }
        }

        // Guards against a loop that passes because hardly any round had tickets. With two prizes
        // receiving tickets over 40 periods, about 80 winners are possible.
        Assert.True(checkedRounds >= 60, $"only {checkedRounds} rounds had a winner");
    }

    [Fact]
    public async Task TheCommitmentIsOutBeforeTheFirstTicketAndTheSeedOnlyAfterTheDraw()
    {
        await using var game = await new GameHarness().StartAsync();
        var publisher = game.Get<DrawPublisher>();

        var before = (await publisher.RoundAsync("watch-1", null, default))!;
        Assert.Equal((PublishedRound.Open, 0L), (before.state, before.totalTickets));
        Assert.Matches("^[0-9a-f]{64}$", before.commitment);
        Assert.Null(before.seed);
        // Finds the round's secret seed among those issued by matching its commitment, so the
        // checks below know what must not leak. Single fails if no seed fits.
        var seed = game.Seeds.Issued.Select(Convert.ToHexStringLower).Single(s => DrawProof.Commitment(Convert.FromHexString(s)) == before.commitment);

        await DrawFunctionsTests.EarnAsync(game, "p1", "watch", 2);
        var state = (await game.OkAsync("Brisko_getState", "p1", new { })).ToJsonString();
        // Read again after tickets were earned: the total moves to 2, but the commitment must stay
        // as it was, or it would bind nothing.
        var during = (await publisher.RoundAsync("watch-1", null, default))!;
        var overview = JsonSerializer.Serialize(await publisher.OverviewAsync(null, default), DrawJsonContext.Default.DrawsOverview);
        // Reads the raw column, past any code that unseals it.
        var stored = await game.Database.ReadAsync(c => c.Scalar<string>("SELECT sealed_seed FROM game_prize_rounds WHERE prize_id = 'watch';"));

        Assert.Equal(before.commitment, during.commitment);
        Assert.Equal(2, during.totalTickets);
        Assert.Contains(before.commitment!, state);
        // Ignoring case also catches the seed written as upper-case hex.
        Assert.DoesNotContain(seed, state, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(seed, overview, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(seed, JsonSerializer.Serialize(during, DrawJsonContext.Default.PublishedRound), StringComparison.OrdinalIgnoreCase);
        // the database holds the open round's seed only sealed
        Assert.DoesNotContain(seed, stored!, StringComparison.OrdinalIgnoreCase);
        // The same bytes in Base64 would slip past the hex check. Case matters in Base64, hence
        // the ordinal comparison.
        Assert.DoesNotContain(Convert.ToBase64String(Convert.FromHexString(seed)), stored!, StringComparison.Ordinal);

        // The step is worked out from the current clock, so it lands exactly on the draw time even
        // if earning tickets moved the clock.
        game.Clock.Advance(s_drawTime - game.Clock.GetUtcNow());
        await game.Scheduler.RunDueDrawsAsync(game.Clock.GetUtcNow());

        var after = (await publisher.RoundAsync("watch-1", null, default))!;
        // The seed revealed is the one found before the draw, and the commitment has not changed,
        // which together make the early promise checkable.
        Assert.Equal((PublishedRound.Drawn, seed, before.commitment), (after.state, after.seed, after.commitment));
        Assert.True(DrawCheck.Verify(after).Verified);
        // the next round is committed the moment it opens, before it can take a ticket
        var next = (await publisher.RoundAsync("watch-2", null, default))!;
        // The new round opens at the draw time itself, leaving no gap between rounds.
        Assert.Equal((PublishedRound.Open, 0L, s_drawTime.ToUnixTimeMilliseconds()), (next.state, next.totalTickets, next.openedAt));
        Assert.Matches("^[0-9a-f]{64}$", next.commitment);
        Assert.NotEqual(before.commitment, next.commitment);
        Assert.Null(next.seed);
    }

    [Fact]
    public async Task TheStateCarriesTheRoundsFiguresAndThePlayersDrawId()
    {
        await using var game = await new GameHarness().StartAsync();
        await DrawFunctionsTests.EarnAsync(game, "p1", "watch", 3);
        await DrawFunctionsTests.EarnAsync(game, "p2", "watch", 1);

        var state = await game.OkAsync("Brisko_getState", "p1", new { });
        var watch = state["prizes"]!.AsArray().Single(p => (string)p!["id"]! == "watch")!;
        var drawId = (string)state["drawId"]!;

        Assert.Equal(game.Get<DrawKeys>().PublicDrawId("p1"), drawId);
        Assert.DoesNotContain("p1", drawId);
        // The prize shows both figures: 3 tickets of this player and 3 + 1 = 4 in the whole round.
        // No earlier round exists yet, so lastRoundId is null.
        Assert.Equal(("watch-1", 3, 4L, (string?)null), ((string)watch["roundId"]!, (int)watch["tickets"]!, (long)watch["roundTickets"]!, (string?)watch["lastRoundId"]));
        // Passing a draw id makes the published round include that holder's own ticket count.
        var round = (await game.Get<DrawPublisher>().RoundAsync("watch-1", drawId, default))!;
        Assert.Equal((string)watch["commitment"]!, round.commitment);
        Assert.Equal(3L, round.tickets);

        game.Clock.Advance(s_drawTime - game.Clock.GetUtcNow());
        // The test does not run the scheduler here, so the state reply must already show the new
        // round once the draw time is reached.
        var later = await game.OkAsync("Brisko_getState", "p2", new { });
        var after = later["prizes"]!.AsArray().Single(p => (string)p!["id"]! == "watch")!;
        Assert.Equal(("watch-2", 0L, "watch-1"), ((string)after["roundId"]!, (long)after["roundTickets"]!, (string?)after["lastRoundId"]));
    }

    [Fact]
    public async Task ARoundOpenedBeforeDrawsWereProvableGetsItsSeedAtTheNextStart()
    {
        await using var game = await new GameHarness().StartAsync();
        // Clears both columns to imitate a round stored without a seed.
        await game.Database.WriteAsync(c => c.Execute("UPDATE game_prize_rounds SET sealed_seed = NULL, commitment = NULL WHERE prize_id = 'watch';"));

        // Running the startup again on the same store stands for a server restart.
        await game.StartAsync();

        var round = (await game.Get<DrawPublisher>().RoundAsync("watch-1", null, default))!;
        Assert.Matches("^[0-9a-f]{64}$", round.commitment);
    }

    /// <summary>
    /// Round ids are a prize id, a dash and a number from 1. The cases cover a number too low, one
    /// not yet opened, an unknown prize, a missing number and a missing prize; each gives null.
    /// </summary>
    [Theory]
    [InlineData("watch-0")]
    [InlineData("watch-9")]
    [InlineData("nothing-1")]
    [InlineData("watch")]
    [InlineData("-1")]
    public async Task AnUnknownRoundIsNotFound(string roundId)
    {
        await using var game = await new GameHarness().StartAsync();
        Assert.Null(await game.Get<DrawPublisher>().RoundAsync(roundId, null, default));
    }
}
