/*
 * Drives two players through one long scenario on a test server that stores in PostgreSQL and runs
 * on a manual clock. The steps depend on their order: the friend's balance grows from the referral
 * through the quiz win and the offer to the jackpot, and each check adds to the sum before it. The
 * two quiz tickets then enter the draw, which happens only once the clock is set to DrawTime, and
 * the resulting win is redeemed at the end.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvana.Game.State.Fairness;
using Corvana.Server.Game.Draws;
using Corvana.Server.Game.Quiz;
using Corvana.Server.Storage;
using Corvana.Server.Tests.Game;
using Corvana.Server.Tests.Support;
using Corvana.Server.Tests.Wallet;
using Corvana.Server.Wallet.Jackpot;

namespace Corvana.Server.Tests.Storage;

/// <summary>The provable draw, the jackpot, sats referrals and the offerwall on PostgreSQL, through the real functions.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresModulesTests(ThrowawayPostgres postgres)
{
    /// <summary>
    /// The quiz moves the clock by only 4 seconds in all, so the round stays open until the test
    /// jumps here.
    /// </summary>
    private static readonly DateTimeOffset DrawTime = ManualTimeProvider.DefaultStart.AddMinutes(30);

    /// <summary>
    /// The target equals the number of right answers the test gives, so the offer becomes claimable
    /// exactly when the quiz loop ends.
    /// </summary>
    private const string Offers = """
        { "offers": [ { "id": "answers", "title": "Answer 2 right", "kind": "correctAnswers", "target": 2, "reward": 20, "period": "day" } ] }
        """;

    /// <summary>
    /// Starts with a comma because it is appended to the drawSchedule setting inside a larger JSON
    /// object. With a single option the wheel can only draw 25, which makes the amounts below
    /// predictable.
    /// </summary>
    private const string Wheel = """
        , "jackpotWheelSettings": { "isActive": true, "cooldownSeconds": 3600, "order": ["coin"],
          "WheelOptions": [{ "id": "sats-25", "type": "num", "amount": 25, "spriteName": "coin", "weighting": 1 }] }
        """;

    /// <summary>
    /// The code matters only for "use"; "get" leaves it null. A reply that is not OK fails here,
    /// before its JSON is read.
    /// </summary>
    private static async Task<JsonElement> ReferralAsync(WalletClient player, string type, string? code = null) =>
        (await player.Player.CallAsync("Framework-Wallet", new { requestType = "referral", referralRequestType = type, code })).EnsureOk().Json;

    [PostgresFact]
    public async Task A_referral_an_offer_a_jackpot_and_a_committed_draw_run_on_postgres()
    {
        var files = WalletTestData.Files();
        files["questions.json"] = GameFixtures.QuestionsJson(40);
        files["gamesettings.json"] = GameFixtures.SettingsJson(extra: $",\"drawSchedule\":{{\"timeOfDayUtc\":\"{DrawTime:HH:mm}\"}}" + Wheel);
        files["offers.json"] = Offers;
        await using var server = await TestServer.StartAsync(files, new Dictionary<string, string?>
        {
            ["Storage"] = "postgres",
            ["PostgresConnection"] = await postgres.CreateDatabaseAsync(),
            ["PostgresConnections"] = "4",
            ["IdentityKey"] = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)),
            ["CredentialLifetimeSeconds"] = "864000",
            ["Game:MinimumCategories"] = "1",
        });
        var owner = await WalletClient.CreateAsync(server);
        var friend = await WalletClient.CreateAsync(server);

        // referral: the friend is paid on use, the owner by its next check, each once
        var code = (await ReferralAsync(owner, "get")).GetProperty("code").GetString()!;
        var used = await ReferralAsync(friend, "use", code);
        var reward = used.GetProperty("referralReward").GetInt64();
        Assert.True(reward > 0);
        Assert.Equal(reward, used.GetProperty("currentWalletAmount").GetInt64());
        // The same "get" call that returned the code now also credits the owner and reports the
        // new referral; the call after it must report 0, or the owner would be paid again.
        var paid = await ReferralAsync(owner, "get");
        Assert.Equal((reward, 1), (paid.GetProperty("referralReward").GetInt64(), paid.GetProperty("newReferralCount").GetInt32()));
        Assert.Equal(0, (await ReferralAsync(owner, "get")).GetProperty("newReferralCount").GetInt32());

        // the round's commitment is out before the first ticket
        var publisher = server.Get<DrawPublisher>();
        // Read before any question is answered and kept, so the drawn round can be compared with
        // it later.
        var open = (await publisher.RoundAsync("headphones-1", null, default))!;
        Assert.Equal(PublishedRound.Open, open.state);
        Assert.Matches("^[0-9a-f]{64}$", open.commitment);

        // two right answers: two tickets, one win of amountPerWin (the second comes before the win interval), and the offer's task done
        var quiz = server.Get<QuizService>();
        await friend.Player.CallAsync("Brisko_QuestionStarted", new { prize = "headphones", startNewQuiz = true });
        for (var i = 0; i < 2; i++)
        {
            // The clock stands still unless moved, and the quiz refuses an answer that comes
            // before the next question can be on screen.
            server.Clock.Advance(TimeSpan.FromSeconds(2));
            var verdict = JsonNode.Parse((await friend.Player.CallAsync("Brisko_QuestionAnswered",
                new { prize = "headphones", answer = quiz.PeekCorrectAnswer(friend.Uid) })).EnsureOk().Body)!;
            Assert.True((bool)verdict["correct"]!);
        }
        var offer = (await friend.Player.CallAsync("Framework-ClaimOffer", new { offerId = "answers" })).EnsureOk().Json;
        var perWin = server.Get<Corvana.Server.Wallet.WalletSettingsProvider>().Current.AmountPerWin;
        // The balance is the referral reward, one win and the offer's 20; a second paid win would
        // break the sum.
        Assert.Equal((20, reward + perWin + 20), (offer.GetProperty("credited").GetInt64(), offer.GetProperty("currentWalletAmount").GetInt64()));
        // A repeated claim within the same day still succeeds as a call but credits 0.
        Assert.Equal(0, (await friend.Player.CallAsync("Framework-ClaimOffer", new { offerId = "answers" })).EnsureOk().Json.GetProperty("credited").GetInt64());

        // the jackpot pays the announced amount and stores the next one with its nonce
        Assert.Equal(25, (long)(await friend.CallAsync("get")).EnsureOk().Json["nextWin_jackpotWheel"]!);
        var claim = (await friend.CallAsync("claimJackpot", new { jackpotKey = "jackpotWheel", amount = 25 })).EnsureOk();
        // 45 is the offer's 20 plus the jackpot's 25.
        Assert.Equal(reward + perWin + 45, claim.Balance);
        // The clock has not moved since the claim, so the 3600-second cooldown still runs, and the
        // reply speaks of that rather than of the differing amount.
        Assert.Equal("The jackpot wheel is not ready yet", (await friend.CallAsync("claimJackpot", new { jackpotKey = "jackpotWheel", amount = 250 })).Message);
        // Reads the stored row directly, since the nonce is checked here on the server's side and
        // not through a player's call.
        var next = await server.Get<Database>().ReadAsync(c => DrawnJackpotSource.Read(c, friend.Uid));
        Assert.Equal((25L, JackpotDraw.NonceBytes), (next!.Value.Amount, next.Value.Nonce.Length));

        // the draw reveals the seed behind the commitment; anyone can check the winner from what is published
        server.Clock.SetUtcNow(DrawTime);
        // (the scheduler's own timer may draw first: a round is drawn once either way)
        await server.Get<DrawScheduler>().RunDueDrawsAsync(DrawTime);
        var drawn = (await publisher.RoundAsync("headphones-1", null, default))!;
        // The commitment must be the one published while the round was open, and the 2 tickets are
        // the friend's two right answers.
        Assert.Equal((PublishedRound.Drawn, open.commitment, 2L), (drawn.state, drawn.commitment, drawn.totalTickets));
        // Takes nothing but the published round, so it passes only if that data is enough to
        // repeat the draw.
        var check = DrawCheck.Verify(drawn);
        // Published data names players by this derived id, not by their uid. The friend holds both
        // tickets, so no other winner is possible.
        var drawId = server.Get<DrawKeys>().PublicDrawId(friend.Uid);
        Assert.True(check.Verified, check.ToString());
        Assert.Equal(drawId, check.Winner?.drawId);
        var overview = await publisher.OverviewAsync(drawId, default);
        Assert.Equal(2L, overview.prizes.Single(p => p.prizeId == "headphones").last!.tickets);

        var state = JsonNode.Parse((await friend.Player.CallAsync("Brisko_getState", new { })).EnsureOk().Body)!;
        Assert.True((bool)state["drawWinner"]!);
        // Single also proves that the draw left exactly one unclaimed prize; its id is what the
        // redemption needs.
        var win = (string)state["UnclaimedPrizes"]!.AsArray().Single()!["id"]!;
        var redeemed = JsonNode.Parse((await friend.Player.CallAsync("Brisko_PrizeRedemptionSubmission",
            new { email = "winner@example.com", id = win })).EnsureOk().Body)!;
        Assert.Equal(win, (string)redeemed["claimed"]!.AsArray().Single()!["id"]!);
        // The same submission again must be answered with a refusal, so the body is read without
        // EnsureOk.
        Assert.Contains("already been claimed", (await friend.Player.CallAsync("Brisko_PrizeRedemptionSubmission",
            new { email = "winner@example.com", id = win })).Body, StringComparison.Ordinal);
    }
}
