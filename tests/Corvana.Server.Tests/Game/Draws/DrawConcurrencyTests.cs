/*
 * Puts simultaneous calls on the game's store at the two points where a race would cost something:
 * a draw running while answers come in, and one prize claimed many times at once. Both tests use a
 * GameHarness with a manual clock, start the competing calls together, and then judge by totals
 * and counts, since the order in which the calls finish is not fixed.
 */
using Corvana.Server.Storage;

namespace Corvana.Server.Tests.Game.Draws;

public class DrawConcurrencyTests
{
    private static readonly DateTimeOffset s_drawTime = new(2026, 5, 1, 20, 0, 0, TimeSpan.Zero);

    [Fact]
    public async Task TicketsEarnedWhileADrawRunsLandInExactlyOneRound()
    {
        // A draw every quarter of an hour and a timer longer than that, so the draw falls inside the quiz.
        var settings = GameFixtures.SettingsJson(quizMaxTimer: 1000, extra: ",\"drawSchedule\":{\"timeOfDayUtc\":\"00:00\",\"intervalHours\":0.25}");
        await using var game = await new GameHarness(settings).StartAsync();
        var drawTime = GameHarness.Start.AddMinutes(15);
        var players = Enumerable.Range(0, 40).Select(i => $"p{i:00}").ToList();
        // All 40 players have an open quiz before the first answer, so the later race is between
        // answers and the draw alone.
        await Task.WhenAll(players.Select(p => game.OkAsync("Brisko_QuestionStarted", p, new { prize = "watch", startNewQuiz = true })));

        var correct = 0;
        for (var round = 0; round < 5; round++)
        {
            game.Clock.AdvanceSeconds(2);
            if (round == 3)
            {
                // Jumps to the draw time, 900 seconds after the start and still within the quiz
                // timer of 1000, so the answers of this pass stay valid.
                game.Clock.Advance(drawTime - game.Clock.GetUtcNow());
            }

            // ToList starts all 40 calls right here. Left lazy, they would not begin until
            // WhenAll, after the draw had been started, and would be started again by the later
            // Count.
            var answers = players.Select(p => game.OkAsync("Brisko_QuestionAnswered", p, new { prize = "watch", answer = game.Quiz.PeekCorrectAnswer(p) })).ToList();
            var draw = round == 3 ? game.Scheduler.RunDueDrawsAsync(game.Clock.GetUtcNow()) : Task.FromResult<IReadOnlyList<Corvana.Server.Game.Draws.DrawOutcome>>([]);
            await Task.WhenAll(answers);
            await draw;
            correct += answers.Count(a => (bool)a.Result["correct"]!);
        }

        Assert.Equal(200, correct);
        var (drawn, open, logged) = await game.Database.ReadAsync(c => (
            c.Scalar<long>("SELECT COALESCE(SUM(tickets), 0) FROM game_draw_entries;"),
            c.Scalar<long>("SELECT COALESCE(SUM(tickets), 0) FROM game_tickets;"),
            c.Scalar<long>("SELECT COUNT(*) FROM game_answers WHERE outcome = 'correct';")));
        // 40 players with 5 right answers make 200 tickets. Drawn entries and open tickets must
        // add up to that: less means a lost ticket, more means one counted in two rounds.
        Assert.Equal(200, drawn + open);
        Assert.Equal(200, logged);
        // Three full passes (120 tickets) precede the draw. The 40 answers racing it may fall on
        // either side, hence up to 160; the last pass always belongs to the next round.
        Assert.InRange(drawn, 120, 160);
        Assert.Empty(await game.Scheduler.RunDueDrawsAsync(game.Clock.GetUtcNow()));
    }

    [Fact]
    public async Task ConcurrentClaimsOfOnePrizeSucceedOnce()
    {
        await using var game = await new GameHarness().StartAsync();
        // p1 holds the single ticket for the watch and so is certain to win it.
        await DrawFunctionsTests.EarnAsync(game, "p1", "watch", 1);
        game.Clock.Advance(s_drawTime - game.Clock.GetUtcNow());
        await game.Scheduler.RunDueDrawsAsync(game.Clock.GetUtcNow());

        var claims = await Task.WhenAll(Enumerable.Range(0, 20).Select(i =>
            game.CallAsync("Brisko_PrizeRedemptionSubmission", "p1", new { email = $"p1.{i}@example.com" })));

        // Which address wins the race is open, so the test counts one success and expects the
        // ordinary "no prize" refusal from the other 19.
        Assert.Single(claims, c => c.Error is null);
        Assert.All(claims.Where(c => c.Error is not null), c => Assert.Equal("There is no prize to claim.", c.Error));
    }
}
