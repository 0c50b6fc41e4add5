/*
 * Runs two server instances in one process on a single PostgreSQL database and checks that they
 * act as one backend. StartTwoAsync gives both the same settings, identity key, game files and
 * manual clock, so what one issues or stores the other can use, and moving the clock through one
 * moves it for both. Some tests go through signed client calls, with With choosing the instance
 * that receives them; others take services from an instance and race them directly. Results are
 * then checked in the shared tables, often through the instance that did not do the work.
 */
using System.Text.Json.Nodes;
using Corvana.Server.Game.Quiz;
using Corvana.Server.Game.Storage;
using Corvana.Server.Storage;
using Corvana.Server.Tests.Game;
using Corvana.Server.Tests.Support;

namespace Corvana.Server.Tests.Storage;

/// <summary>
/// Two backend instances on one PostgreSQL database, as behind a load balancer: one player's calls
/// alternate between them through identity, a quiz with verdicts and a draw that both wake up for.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class MultiInstanceTests(ThrowawayPostgres postgres)
{
    /// <summary>
    /// Half an hour after the clock's start, so quiz steps of a few seconds stay well before it.
    /// The same value feeds the game settings and the draw calls, which must agree.
    /// </summary>
    private static readonly DateTimeOffset DrawTime = ManualTimeProvider.DefaultStart.AddMinutes(30);

    private async Task<(TestServer A, TestServer B)> StartTwoAsync(params (string Key, string Value)[] extra)
    {
        // One dictionary serves both servers. The identity key is random but made once here; with
        // a key each, credentials from one instance would not be accepted by the other.
        var settings = new Dictionary<string, string?>
        {
            ["Storage"] = "postgres",
            ["PostgresConnection"] = await postgres.CreateDatabaseAsync(),
            ["PostgresConnections"] = "4",
            ["IdentityKey"] = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)),
            ["Game:MinimumCategories"] = "1",
        };
        // Applied last and through the indexer, so a test can replace a default as well as add a
        // setting.
        foreach (var (key, value) in extra)
            settings[key] = value;
        var files = new Dictionary<string, string?>
        {
            ["questions.json"] = GameFixtures.QuestionsJson(40),
            ["gamesettings.json"] = GameFixtures.SettingsJson(extra: $",\"drawSchedule\":{{\"timeOfDayUtc\":\"{DrawTime:HH:mm}\"}}"),
        };
        // one clock for both: every instance wakes at the same instant
        var clock = new ManualTimeProvider();
        var a = await TestServer.StartAsync(files, settings, clock: clock);
        var b = await TestServer.StartAsync(files, settings, clock: clock);
        return (a, b);
    }

    private static async Task<JsonNode> OkAsync(SignedLambdaClient player, string function, object fields) =>
        JsonNode.Parse((await player.CallAsync(function, fields)).EnsureOk().Body)!;

    [PostgresFact]
    public async Task A_player_alternating_between_two_instances_plays_a_quiz_and_is_drawn_once()
    {
        var (a, b) = await StartTwoAsync();
        // A deconstructed tuple cannot be declared with await using, so the aliases are what shut
        // both servers down when the test ends, even after a failed assertion.
        await using var _a = a;
        await using var _b = b;

        // identity from one, credentials accepted by the other: the key and the issued credentials are shared
        var onA = await a.NewPlayerAsync();
        var onB = onA.With(b);
        var rival = await b.NewPlayerAsync();
        Assert.Equal(200, (await rival.With(a).CallAsync("Brisko_getState", new { })).Status);

        // the binding made on A holds on B: another identity cannot speak for this player
        await OkAsync(onA, "Brisko_getState", new { });
        // A different identity that claims the first player's id, asked for on B although the
        // player was bound through A.
        var thief = await b.NewPlayerAsync(onA.Uid);
        var refused = await thief.CallAsync("Brisko_getState", new { });
        Assert.Equal((403, "AccessDeniedException"), (refused.Status, refused.ErrorType));

        // the quiz opened on A is judged on B and back: the open quiz lives in the database
        var quiz = a.Get<QuizService>();
        var batch = await OkAsync(onA, "Brisko_QuestionStarted", new { prize = "headphones", startNewQuiz = true });
        var tickets = 0;
        for (var i = 0; i < 4; i++)
        {
            // Answers are paced: without this step the next one is refused, as the repeat after
            // the loop shows.
            a.Clock.Advance(TimeSpan.FromSeconds(2));
            var player = i % 2 == 0 ? onB : onA;
            // A is asked for the right answer even when B judges it, which works only because the
            // open quiz is read from the database.
            var right = quiz.PeekCorrectAnswer(onA.Uid)!;
            var verdict = await OkAsync(player, "Brisko_QuestionAnswered", new { prize = "headphones", answer = right });
            Assert.True((bool)verdict["correct"]!);
            // Overwritten on each pass, so after the loop it holds the running total of the last
            // verdict, 4 for four right answers.
            tickets = (int)verdict["tickets"]!;
        }
        Assert.Equal(4, tickets);
        // the same answer again on the other instance comes too soon for the next question: refused there too
        var repeat = await onA.CallAsync("Brisko_QuestionAnswered", new { prize = "headphones", answer = "x" });
        Assert.Equal("Unhandled", repeat.FunctionError);
        a.Clock.Advance(TimeSpan.FromSeconds(2));
        // Index 4 is the fifth question: four were answered and the refused repeat did not use one
        // up. Any answer other than the correct one will do.
        var wrong = batch["questions"]![4]!["answers"]!.AsArray().Select(x => (string)x!).First(x => x != quiz.PeekCorrectAnswer(onA.Uid));
        Assert.False((bool)(await OkAsync(onB, "Brisko_QuestionAnswered", new { prize = "headphones", answer = wrong }))["correct"]!);

        // both schedulers wake at the draw time; each prize's round is drawn exactly once
        a.Clock.SetUtcNow(DrawTime);
        // Both calls start together and compete for the same rounds.
        var outcomes = await Task.WhenAll(
            a.Get<Corvana.Server.Game.Draws.DrawScheduler>().RunDueDrawsAsync(DrawTime),
            b.Get<Corvana.Server.Game.Draws.DrawScheduler>().RunDueDrawsAsync(DrawTime));
        var database = a.Get<Database>();
        var draws = await database.ReadAsync(c => c.Query("SELECT prize_id, round FROM game_draws ORDER BY prize_id;", r => (r.GetString(0), r.GetInt64(1))));
        // No prize and round pair may appear twice. The next check completes this: as many draws
        // as rounds, so none was skipped either.
        Assert.Equal(draws.Count, draws.Distinct().Count());
        Assert.Equal(draws.Count, await database.ReadAsync(c => (int)c.Scalar<long>("SELECT COUNT(*) FROM game_prize_rounds;")));
        // At most, not exactly: a scheduler woken by the clock may draw a round before these
        // explicit calls reach it.
        Assert.True(outcomes.Sum(o => o.Count) <= draws.Count);
        // Only this player answered questions, so the four tickets must yield one win and not one
        // per instance.
        Assert.Single(await database.ReadAsync(c => c.Query("SELECT id FROM game_wins WHERE player_id = $p;", r => r.GetString(0), ("$p", onA.Uid))));

        // the result is told once, by whichever instance the player reaches
        var state = await OkAsync(onB, "Brisko_getState", new { });
        // Reading the state on B uses up the announcement, so the order matters: A, asked
        // afterwards, must answer false.
        Assert.True((bool)state["drawWinner"]!);
        Assert.False((bool)(await OkAsync(onA, "Brisko_getState", new { }))["drawWinner"]!);
        // The four tickets belonged to the round just drawn and must not count towards the open
        // one.
        Assert.Equal(0, await database.ReadAsync(c => TicketLedger.TicketsInOpenRound(c, onA.Uid, "headphones")));
    }

    [PostgresFact]
    public async Task Tickets_earned_at_once_on_two_instances_are_all_counted()
    {
        var (a, b) = await StartTwoAsync();
        await using var _a = a;
        await using var _b = b;
        var first = a.Get<Database>();
        var second = b.Get<Database>();
        var rounds = a.Get<Corvana.Server.Game.Draws.RoundOpener>();
        var now = ManualTimeProvider.DefaultStart;

        // the ticket upsert from two instances at once on the same rows: no lost update, no duplicate key
        var writes = Enumerable.Range(0, 200).Select(i => (i % 2 == 0 ? first : second).WriteAsync(c =>
        {
            // Run in every write, so the instances also race to create the round. It gets the
            // write's own connection, as the answer does, so both belong to the same write.
            rounds.EnsureRound(c, "watch", now, DrawTime);
            // Even numbers go through the first instance and carry p0 and p2, odd ones go through
            // the second with p1 and p3, so the watch round is what both work on. Distinct
            // question ids keep the 200 answers apart.
            return TicketLedger.RecordAnswer(c, "p" + (i % 4), "watch", "q" + i, "correct", earnsTicket: true, now);
        })).ToList();
        var counts = await Task.WhenAll(writes);

        // 200 answers over four players make 50 each; a lost update would leave one of them lower.
        for (var p = 0; p < 4; p++)
            Assert.Equal(50, await first.ReadAsync(c => TicketLedger.TicketsInOpenRound(c, "p" + p, "watch")));
        Assert.Equal(200, counts.Length);
        Assert.Equal(200L, await second.ReadAsync(c => c.Scalar<long>("SELECT COUNT(*) FROM game_answers;")));
        // the published total agrees with the players' counts
        Assert.Equal(200L, (await second.ReadAsync(c => TicketLedger.Standings(c, "p0"))).Single(s => s.PrizeId == "watch").TotalTickets);
    }

    [PostgresFact]
    public async Task One_identity_spread_over_two_instances_gets_one_limit_in_total()
    {
        // A refill of 0.001 a second adds next to nothing during 30 calls, so the burst of 10 is
        // in effect the whole budget.
        var (a, b) = await StartTwoAsync(("RateLimitBurst", "10"), ("RateLimitPerSecond", "0.001"));
        await using var _a = a;
        await using var _b = b;
        // both instances see each other's heartbeat: each keeps half of the budget
        await a.Get<Corvana.Server.Identity.InstanceRegistry>().BeatAsync();
        // The order counts: A's first beat makes it visible, B's beat then finds two instances,
        // and A must beat again to learn about B.
        Assert.Equal(2, await b.Get<Corvana.Server.Identity.InstanceRegistry>().BeatAsync());
        Assert.Equal(2, await a.Get<Corvana.Server.Identity.InstanceRegistry>().BeatAsync());

        var player = await a.NewPlayerAsync();
        var statuses = new List<int>();
        // 15 calls reach each instance. With half of the budget each lets 5 through and refuses
        // 10, which gives 10 and 20 in total; two full budgets would have let 20 through.
        for (var i = 0; i < 30; i++)
            statuses.Add((await (i % 2 == 0 ? player : player.With(b)).CallAsync("Brisko_getState", new { })).Status);

        Assert.Equal(10, statuses.Count(s => s == 200));
        Assert.Equal(20, statuses.Count(s => s == 429));
    }

    [PostgresFact]
    public async Task Identities_on_two_instances_claiming_one_player_at_once_bind_one()
    {
        var (a, b) = await StartTwoAsync();
        await using var _a = a;
        await using var _b = b;
        var stores = new[] { a.Get<Corvana.Server.Identity.IdentityStore>(), b.Get<Corvana.Server.Identity.IdentityStore>() };
        // A fresh player id per round repeats the race ten times from an unbound state.
        for (var round = 0; round < 10; round++)
        {
            var uid = "contested-" + round;
            // Six identities, three from each instance; each is later bound through the store that
            // created it.
            var identities = await Task.WhenAll(Enumerable.Range(0, 6).Select(i =>
                stores[i % 2].CreateIdentityAsync(Corvana.Server.Hosting.ServerSettings.DefaultPoolId, CancellationToken.None)));
            var results = await Task.WhenAll(identities.Select((id, i) => stores[i % 2].BindAsync(id, uid, CancellationToken.None).AsTask()));

            // One winner, and the other five must get the plain PlayerTaken answer, so a collision
            // in the database may not surface as an exception.
            Assert.Single(results, r => r == Corvana.Server.Identity.BindResult.Accepted);
            Assert.All(results.Where(r => r != Corvana.Server.Identity.BindResult.Accepted),
                r => Assert.Equal(Corvana.Server.Identity.BindResult.PlayerTaken, r));
        }
    }

    [PostgresFact]
    public async Task Many_players_answering_at_once_on_both_instances_keep_exact_tickets()
    {
        var (a, b) = await StartTwoAsync();
        await using var _a = a;
        await using var _b = b;
        var players = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => (i % 2 == 0 ? a : b).NewPlayerAsync()));
        // Quizzes open on the instance where each player signed up: even players on A, odd ones on
        // B.
        await Task.WhenAll(players.Select(p => OkAsync(p, "Brisko_QuestionStarted", new { prize = "headphones", startNewQuiz = true })));
        var quiz = a.Get<QuizService>();

        for (var question = 0; question < 3; question++)
        {
            a.Clock.Advance(TimeSpan.FromSeconds(2));
            // every player's answer goes to the instance that did not take its last call
            var verdicts = await Task.WhenAll(players.Select((p, i) =>
                OkAsync((i + question) % 2 == 0 ? p.With(b) : p.With(a), "Brisko_QuestionAnswered",
                    new { prize = "headphones", answer = quiz.PeekCorrectAnswer(p.Uid) })));
            // Checked after every question, so a miscount is caught at the step where it happens.
            Assert.All(verdicts, v => Assert.Equal(question + 1, (int)v["tickets"]!));
        }

        var database = b.Get<Database>();
        // 16 players times 3 questions. The ticket sum below must give the same 48, so the stored
        // counts agree with the recorded answers.
        Assert.Equal(48L, await database.ReadAsync(c => c.Scalar<long>("SELECT COUNT(*) FROM game_answers;")));
        Assert.Equal(48L, await database.ReadAsync(c => c.Scalar<long>("SELECT SUM(tickets) FROM game_tickets;")));
    }
}
