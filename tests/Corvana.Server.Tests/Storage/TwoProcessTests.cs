using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Corvana.Server.Game.Quiz;
using Corvana.Server.Tests.Game;
using Corvana.Server.Tests.Support;
using Corvana.Server.Tests.Wallet;
using Npgsql;
using Xunit.Abstractions;

namespace Corvana.Server.Tests.Storage;

/// <summary>
/// Two backend processes on one PostgreSQL database, started as an operator starts them, and one player whose
/// calls alternate between them: identity, a quiz with verdicts, a draw both wake up for, withdrawals.
/// The servers run on the real clock, so the draw is set a little ahead and its outcome polled for.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class TwoProcessTests(ThrowawayPostgres postgres, ITestOutputHelper log)
{
    private const string Prize = "headphones";

    // long enough for both starts, the identity calls and the quiz's pauses on a loaded machine
    private static readonly TimeSpan s_drawLead = TimeSpan.FromSeconds(20);

    private static readonly TimeSpan s_drawWait = TimeSpan.FromSeconds(20);

    // the client's own pause after a verdict before it shows the next question, with a margin
    private static readonly TimeSpan s_nextQuestionPause = QuizSession.NextQuestionDelay + TimeSpan.FromMilliseconds(200);

    [PostgresFact]
    public async Task A_player_alternating_between_two_processes_plays_is_drawn_once_and_paid_once()
    {
        var connection = await postgres.CreateDatabaseAsync();
        var drawAt = TimeProvider.System.GetUtcNow() + s_drawLead;
        drawAt = drawAt.AddTicks(-(drawAt.Ticks % TimeSpan.TicksPerSecond));
        var files = new Dictionary<string, string>
        {
            // question i's right answer is "right i": the test knows every verdict from the file it wrote
            ["questions.json"] = GameFixtures.QuestionsJson(40),
            ["gamesettings.json"] = GameFixtures.SettingsJson(
                extra: $",\"drawSchedule\":{{\"timeOfDayUtc\":\"{drawAt.ToString("HH:mm:ss", CultureInfo.InvariantCulture)}\"}}"),
            ["wallet.json"] = WalletTestData.Wallet,
            ["messages.json"] = TestData.Messages,
        };
        var environment = new Dictionary<string, string>
        {
            ["CORVANA_Storage"] = "postgres",
            ["CORVANA_PostgresConnection"] = connection,
            ["CORVANA_PostgresConnections"] = "4",
            ["CORVANA_IdentityKey"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
            ["CORVANA_Game__MinimumCategories"] = "1",
            // both schedulers look every second, so both are awake when the draw falls due
            ["CORVANA_Game__SchedulerInterval"] = "00:00:01",
        };
        var servers = await ServerProcess.StartAllAsync(["backend 1", "backend 2"], files, environment, log);
        await using var a = servers[0];
        await using var b = servers[1];

        // identity: the id from one process, its credentials from the other, the calls to either
        var onA = await SignedLambdaClient.CreateAsync(a, credentialsFrom: b);
        var onB = onA.With(b);
        await OkAsync(onA, "Brisko_getState", new { });
        var thief = await SignedLambdaClient.CreateAsync(b, onA.Uid);
        var refused = await thief.CallAsync("Brisko_getState", new { });
        Assert.Equal((403, "AccessDeniedException"), (refused.Status, refused.ErrorType));

        // the quiz: opened on B, judged in turn by A and B
        var batch = (await OkAsync(onB, "Brisko_QuestionStarted", new { prize = Prize, startNewQuiz = true }))["questions"]!.AsArray();
        var answerers = new[] { onA, onB, onA };
        for (var i = 0; i < answerers.Length; i++)
        {
            if (i > 0)
                await Task.Delay(s_nextQuestionPause);
            var verdict = await OkAsync(answerers[i], "Brisko_QuestionAnswered", new { prize = Prize, answer = RightAnswer(batch[i]!) });
            Assert.True((bool)verdict["correct"]!, verdict.ToJsonString());
            Assert.Equal(i + 1, (int)verdict["tickets"]!);
            if (i == 0)
            {
                // at once on the other process: the next question cannot be on screen yet there either
                var early = await onB.CallAsync("Brisko_QuestionAnswered", new { prize = Prize, answer = RightAnswer(batch[1]!) });
                Assert.Equal("Unhandled", early.FunctionError);
            }
        }
        await Task.Delay(s_nextQuestionPause);
        var wrong = batch[3]!["answers"]!.AsArray().Select(x => (string)x!).First(x => !x.StartsWith("right ", StringComparison.Ordinal));
        Assert.False((bool)(await OkAsync(onB, "Brisko_QuestionAnswered", new { prize = Prize, answer = wrong }))["correct"]!);
        var margin = drawAt - TimeProvider.System.GetUtcNow();
        log.WriteLine($"quiz over {margin.TotalSeconds:0.0} s before the draw");
        Assert.True(margin > TimeSpan.Zero, $"the quiz ended after the draw time {drawAt:HH:mm:ss}: raise the lead");

        // a reward claimed on both at once is credited once
        var claims = await Task.WhenAll(
            onA.CallAsync("Framework-ClaimInstantReward", new { messageGuid = "m-gift" }),
            onB.CallAsync("Framework-ClaimInstantReward", new { messageGuid = "m-gift" }));
        Assert.Single(claims, c => c.Status == 200 && c.FunctionError is null);

        // one press reaching both processes many times at once is paid once
        var walletA = new WalletClient(a, onA);
        var walletB = new WalletClient(b, onB);
        var before = (await walletB.CallAsync("get")).EnsureOk().Balance;
        Assert.True(before >= 100, $"balance {before}");
        var press = walletA.Body("withdraw", new { amount = 30, gamertag = "payee" });
        var presses = await Task.WhenAll(Enumerable.Range(0, 8).Select(i =>
            Task.Run(() => (i % 2 == 0 ? walletA : walletB).SendAsync(press, idempotencyKey: "press-1"))));
        Assert.All(presses, r => Assert.Equal((200, before - 30), (r.Status, r.Balance)));

        // two presses for the whole balance, one on each process: one is paid, the other finds nothing left
        var whole = await Task.WhenAll(
            Task.Run(() => walletA.SendAsync(walletA.Body("withdraw", new { amount = before - 30, gamertag = "payee" }), idempotencyKey: "press-2")),
            Task.Run(() => walletB.SendAsync(walletB.Body("withdraw", new { amount = before - 30, gamertag = "payee" }), idempotencyKey: "press-3")));
        Assert.Equal([200, 400], whole.Select(r => r.Status).Order());
        Assert.Equal(0, whole.Single(r => r.Status == 200).Balance);

        var history = (await walletA.CallAsync("history")).EnsureOk().Json;
        Assert.Equal(0, (long)history["currentWalletAmount"]!);
        Assert.Equal([(30L, "paid"), (before - 30, "paid")],
            history["withdrawals"]!.AsArray().Select(w => ((long)w!["amount"]!, (string)w["status"]!)).Order());
        await using (var db = await OpenAsync(connection))
        {
            Assert.Equal([30L, before - 30], (await QueryAsync(db, "SELECT amount FROM wallet_withdrawals ORDER BY amount;", r => r.GetInt64(0))));
            Assert.Equal([30L, before - 30], (await QueryAsync(db, "SELECT sats FROM simulated_payouts ORDER BY sats;", r => r.GetInt64(0))));
            Assert.Equal([0L], await QueryAsync(db, "SELECT MIN(balance_after) FROM wallet_ledger;", r => r.GetInt64(0)));
        }

        // the draw: both processes' schedulers and the player's state calls to both race for it; it happens once
        var replies = new List<(string Process, JsonNode State)>();
        using (var deadline = new CancellationTokenSource(Max(drawAt - TimeProvider.System.GetUtcNow(), TimeSpan.Zero) + s_drawWait))
        {
            while (!replies.Any(r => r.State["drawResults"] is JsonObject))
            {
                Assert.False(deadline.IsCancellationRequested, $"no draw result by {drawAt + s_drawWait:HH:mm:ss}");
                await Task.Delay(200);
                var states = await Task.WhenAll(OkAsync(onA, "Brisko_getState", new { }), OkAsync(onB, "Brisko_getState", new { }));
                replies.Add((a.Name, states[0]));
                replies.Add((b.Name, states[1]));
            }
        }
        replies.Add((a.Name, await OkAsync(onA, "Brisko_getState", new { })));
        replies.Add((b.Name, await OkAsync(onB, "Brisko_getState", new { })));
        // the result is told once, by whichever process the player reached first
        var told = Assert.Single(replies, r => r.State["drawResults"] is JsonObject);
        Assert.Equal(Prize, (string)told.State["drawResults"]!["prize"]!);
        Assert.Single(replies, r => (bool)r.State["drawWinner"]!);
        Assert.True((bool)told.State["drawWinner"]!);

        await using (var db = await OpenAsync(connection))
        {
            var collectables = new[] { "console", "headphones", "watch" };
            Assert.Equal(collectables.Select(p => (p, 1)),
                await QueryAsync(db, "SELECT prize_id, round FROM game_draws ORDER BY prize_id;", r => (r.GetString(0), r.GetInt32(1))));
            Assert.Equal(collectables.Select(p => (p, 2)),
                await QueryAsync(db, "SELECT prize_id, round FROM game_prize_rounds ORDER BY prize_id;", r => (r.GetString(0), r.GetInt32(1))));
            Assert.Equal([(onA.Uid, Prize, 3L)], await QueryAsync(db,
                "SELECT w.player_id, w.prize_id, d.total_tickets FROM game_wins w JOIN game_draws d ON d.id = w.draw_id;",
                r => (r.GetString(0), r.GetString(1), r.GetInt64(2))));
        }

        // the connection string holds the password: neither process may have written it
        Assert.DoesNotContain(new Npgsql.NpgsqlConnectionStringBuilder(connection).Password!, a.Output + b.Output);
    }

    private static TimeSpan Max(TimeSpan x, TimeSpan y) => x > y ? x : y;

    private static string RightAnswer(JsonNode question) =>
        question["answers"]!.AsArray().Select(x => (string)x!).Single(x => x.StartsWith("right ", StringComparison.Ordinal));

    private static async Task<JsonNode> OkAsync(SignedLambdaClient player, string function, object fields) =>
        JsonNode.Parse((await player.CallAsync(function, fields)).EnsureOk().Body)!;

    private static async Task<NpgsqlConnection> OpenAsync(string connection)
    {
        var db = new NpgsqlConnection(connection + ";Pooling=false");
        await db.OpenAsync();
        return db;
    }

    private static async Task<List<T>> QueryAsync<T>(NpgsqlConnection db, string sql, Func<NpgsqlDataReader, T> read)
    {
        await using var command = new NpgsqlCommand(sql, db);
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<T>();
        while (await reader.ReadAsync())
            rows.Add(read(reader));
        return rows;
    }
}
