/*
 * Drives scheduled draws, the state reply and prize claims through the game's functions on a
 * GameHarness with a manual clock. The usual path is: earn tickets with right answers, advance the
 * clock to the draw time, run the due draws, then read the state or claim as a player.
 * DrawnGameAsync packs that path up to the finished draw. Reading the state is not neutral,
 * because it reports a draw result once per player and can itself carry out a draw that is due.
 */
using System.Text.Json.Nodes;

namespace Corvana.Server.Tests.Game.Draws;

/// <summary>Draws, the state reply and claims over the real store.</summary>
public class DrawFunctionsTests
{
    private const string GetState = "Brisko_getState";
    private const string Redeem = "Brisko_PrizeRedemptionSubmission";

    private static readonly DateTimeOffset s_drawTime = new(2026, 5, 1, 20, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Starts a new quiz and gives the asked number of right answers, each worth one ticket. The
    /// verdict is asserted so that a wrong answer fails here and not later as a puzzling ticket
    /// count. DrawConcurrencyTests uses it too.
    /// </summary>
    internal static async Task EarnAsync(GameHarness game, string player, string prize, int tickets)
    {
        await game.OkAsync("Brisko_QuestionStarted", player, new { prize, startNewQuiz = true });
        for (var i = 0; i < tickets; i++)
        {
            game.Clock.AdvanceSeconds(2);
            var verdict = await game.OkAsync("Brisko_QuestionAnswered", player, new { prize, answer = game.Quiz.PeekCorrectAnswer(player) });
            Assert.True((bool)verdict["correct"]!);
        }
    }

    /// <summary>
    /// Single makes a missing or doubly listed prize fail the test at once.
    /// </summary>
    private static JsonObject Prize(JsonNode state, string id) =>
        state["prizes"]!.AsArray().Single(p => (string)p!["id"]! == id)!.AsObject();

    /// <summary>A drawn day: headphones has one ticket (p3 wins), watch has p1's 3 and p2's 1 (the seed decides).</summary>
    private static async Task<(GameHarness Game, string Winner, string Loser)> DrawnGameAsync()
    {
        var game = await new GameHarness().StartAsync();
        await EarnAsync(game, "p1", "watch", 3);
        await EarnAsync(game, "p2", "watch", 1);
        await EarnAsync(game, "p3", "headphones", 1);
        // Advances by the difference, so the clock lands exactly on the draw time however many
        // seconds earning took.
        game.Clock.Advance(s_drawTime - game.Clock.GetUtcNow());
        var outcomes = await game.Scheduler.RunDueDrawsAsync(game.Clock.GetUtcNow());
        // Outcomes are expected in order of prize id. The console is drawn as well, with 0 tickets
        // and no winner, so a prize nobody played for still yields an outcome.
        Assert.Equal(["console", "headphones", "watch"], outcomes.Select(o => o.PrizeId));
        Assert.Equal([null, "p3"], outcomes.Take(2).Select(o => o.WinnerPlayerId));
        Assert.Equal([0L, 1L, 4L], outcomes.Select(o => o.TotalTickets));
        var winner = outcomes[2].WinnerPlayerId!;
        Assert.Contains(winner, new[] { "p1", "p2" });
        // The watch goes to p1 or p2 depending on the seed. Tests must use the returned roles and
        // not assume that the player with more tickets won. The caller also takes over the harness
        // and has to dispose of it.
        return (game, winner, winner == "p1" ? "p2" : "p1");
    }

    [Fact]
    public async Task TheStateBeforeADrawShowsTicketsAndTheNextDraw()
    {
        await using var game = await new GameHarness().StartAsync();
        await EarnAsync(game, "p1", "watch", 2);

        var state = await game.OkAsync(GetState, "p1", new { UID = "p1" });

        var watch = Prize(state, "watch");
        Assert.Equal(2, (int)watch["tickets"]!);
        Assert.Equal(s_drawTime.ToUnixTimeSeconds(), (long)watch["nextRefresh"]!);
        Assert.Equal("Smart watch", (string)watch["name"]!); // the settings' own prize entry
        Assert.Equal("Win headphones", (string)Prize(state, "headphones")["description"]!); // completed from the collectable
        Assert.Null(state["drawResults"]);
        Assert.False((bool)state["drawWinner"]!);
        Assert.Empty(state["UnclaimedPrizes"]!.AsArray());
        // The rest of the settings document travels too: the client stores the reply as its settings.
        Assert.Equal(15, (float)state["quizMaxTimer"]!);
        Assert.Equal(3, state["collectables"]!.AsArray().Count);
        Assert.NotNull(state["statsSettings"]);
        Assert.Equal(30, (int)state["eventSettings"]!["sendInterval"]!);
        // The draw time has not come, so a run now must do nothing.
        Assert.Empty(await game.Scheduler.RunDueDrawsAsync(game.Clock.GetUtcNow()));
    }

    [Fact]
    public async Task AWinnerAndTheLosersHearOfTheDrawOnce()
    {
        // Here p2 and p1 are variables for the winner and the loser, not player ids: p2 holds "p1"
        // whenever that player won.
        var (game, p2, p1) = await DrawnGameAsync();
        await using var _ = game;

        var winner = await game.OkAsync(GetState, p2, new { });
        Assert.True((bool)winner["drawWinner"]!);
        Assert.Equal("watch", (string)winner["drawResults"]!["prize"]!);
        var won = winner["UnclaimedPrizes"]!.AsArray().Single()!;
        Assert.Equal("watch", (string)won["prize"]!);
        Assert.False(string.IsNullOrEmpty((string)won["id"]!));

        // The winner's request came first and used up just the winner's own report; the loser
        // still gets theirs.
        var loser = await game.OkAsync(GetState, p1, new { });
        Assert.False((bool)loser["drawWinner"]!);
        Assert.Equal("watch", (string)loser["drawResults"]!["prize"]!);
        Assert.Empty(loser["UnclaimedPrizes"]!.AsArray());
        // A new round is open: tickets start again, the next draw is a day later.
        Assert.Equal(0, (int)Prize(loser, "watch")["tickets"]!);
        Assert.Equal(s_drawTime.AddDays(1).ToUnixTimeSeconds(), (long)Prize(loser, "watch")["nextRefresh"]!);

        // p9 held no ticket in the round and so has no result to hear about.
        var bystander = await game.OkAsync(GetState, "p9", new { });
        Assert.Null(bystander["drawResults"]);

        // Reported once; the won prize stays until it is claimed.
        var again = await game.OkAsync(GetState, p2, new { });
        Assert.Null(again["drawResults"]);
        Assert.False((bool)again["drawWinner"]!);
        Assert.Single(again["UnclaimedPrizes"]!.AsArray());
        Assert.Null((await game.OkAsync(GetState, p1, new { }))["drawResults"]);

        // The same draw time never draws twice.
        Assert.Empty(await game.Scheduler.RunDueDrawsAsync(game.Clock.GetUtcNow()));
    }

    [Fact]
    public async Task AStateRequestAfterTheDrawTimeDrawsWithoutWaitingForTheScheduler()
    {
        await using var game = await new GameHarness().StartAsync();
        await EarnAsync(game, "p1", "watch", 1);
        game.Clock.Advance(s_drawTime - game.Clock.GetUtcNow());

        // No scheduler run comes before this request, so the winning reply shows that the request
        // itself carried out the due draw. The empty run below shows it was completed, not just
        // previewed.
        var state = await game.OkAsync(GetState, "p1", new { });

        Assert.True((bool)state["drawWinner"]!);
        Assert.Equal(s_drawTime.AddDays(1).ToUnixTimeSeconds(), (long)Prize(state, "watch")["nextRefresh"]!);
        Assert.Empty(await game.Scheduler.RunDueDrawsAsync(game.Clock.GetUtcNow()));
    }

    [Fact]
    public async Task OldAnswersLeaveTheLog()
    {
        await using var game = await new GameHarness().StartAsync();
        await EarnAsync(game, "p1", "watch", 2);
        // Timeline: two answers on day 0, one on day 89, and the run on day 91. The first two are
        // then 91 days old and must be gone; the third is 2 days old and must stay, which leaves a
        // count of 1.
        game.Clock.Advance(TimeSpan.FromDays(89));
        await EarnAsync(game, "p1", "watch", 1);

        game.Clock.Advance(TimeSpan.FromDays(2));
        await game.Scheduler.RunDueDrawsAsync(game.Clock.GetUtcNow());

        Assert.Equal(1, await game.Database.ReadAsync(c => Corvana.Server.Storage.SqlExtensions.Scalar<long>(c, "SELECT COUNT(*) FROM game_answers;")));
    }

    [Fact]
    public async Task TicketsAfterADrawCountForTheNextRound()
    {
        var (game, first, _) = await DrawnGameAsync();
        await using var _ = game;

        // Only p1 earns in the second round, so the winner is certain this time. The total of 2
        // shows that the 3 and 1 tickets of the first round were not carried over.
        await EarnAsync(game, "p1", "watch", 2);
        game.Clock.Advance(TimeSpan.FromDays(1));
        var outcomes = await game.Scheduler.RunDueDrawsAsync(game.Clock.GetUtcNow());

        var watch = outcomes.Single(o => o.PrizeId == "watch");
        Assert.Equal((2, "p1", 2L), (watch.Round, watch.WinnerPlayerId, watch.TotalTickets));
        var state = await game.OkAsync(GetState, "p1", new { });
        Assert.True((bool)state["drawWinner"]!);
        // p1 has just won round 2. If p1 also won round 1, which the seed decides, both prizes are
        // unclaimed (2); otherwise there is one.
        Assert.Equal(first == "p1" ? 2 : 1, state["UnclaimedPrizes"]!.AsArray().Count);
    }

    [Fact]
    public async Task AWinnerClaimsOnceWithAValidAddress()
    {
        var (game, p2, p1) = await DrawnGameAsync();
        await using var _ = game;

        // A domain without a dot and a missing address are both refused. Neither attempt may use
        // up the win, because the same player claims it successfully below.
        Assert.Equal("The e-mail address is not valid.", await game.ErrorAsync(Redeem, p2, new { email = "jane@example" }));
        Assert.Equal("The e-mail address is not valid.", await game.ErrorAsync(Redeem, p2, new { }));
        // The address is valid here, so the refusal comes from having no win.
        Assert.Equal("There is no prize to claim.", await game.ErrorAsync(Redeem, p1, new { email = "loser@example.com" }));

        var claim = await game.OkAsync(Redeem, p2, new { email = "jane@example.com" });
        Assert.Equal("watch", (string)claim["claimed"]!.AsArray().Single()!["prize"]!);
        Assert.Empty(claim["UnclaimedPrizes"]!.AsArray());

        Assert.Equal("There is no prize to claim.", await game.ErrorAsync(Redeem, p2, new { email = "jane@example.com" }));
        Assert.Empty((await game.OkAsync(GetState, p2, new { }))["UnclaimedPrizes"]!.AsArray());
        // Reads the win's row directly, since the address to send the prize to is not part of the
        // replies checked above.
        var stored = await game.Database.ReadAsync(c => Corvana.Server.Storage.SqlExtensions.Scalar<string>(c, "SELECT email FROM game_wins WHERE player_id = $p;", ("$p", p2)));
        Assert.Equal("jane@example.com", stored);
    }

    [Fact]
    public async Task AClaimByIdTakesOnlyThatPrizeAndOnlyTheOwnersOne()
    {
        var (game, p2, _) = await DrawnGameAsync();
        await using var _ = game;
        // The id of a win is learned from its owner's state reply. p3 won the headphones, so the
        // two ids belong to different players.
        var p3Win = (string)(await game.OkAsync(GetState, "p3", new { }))["UnclaimedPrizes"]![0]!["id"]!;
        var p2Win = (string)(await game.OkAsync(GetState, p2, new { }))["UnclaimedPrizes"]![0]!["id"]!;

        // This win exists and is unclaimed, but for another player it must look as if there were
        // none.
        Assert.Equal("There is no such prize to claim.", await game.ErrorAsync(Redeem, p2, new { email = "jane@example.com", id = p3Win }));

        await game.OkAsync(Redeem, p2, new { email = "jane@example.com", id = p2Win });
        // A repeat by id gets its own message, unlike a repeat without an id, which is told that
        // there is no prize to claim.
        Assert.Equal("This prize has already been claimed.", await game.ErrorAsync(Redeem, p2, new { email = "jane@example.com", id = p2Win }));
        // Neither p2's refused attempt nor p2's own claim may touch p3's prize.
        Assert.Single((await game.OkAsync(GetState, "p3", new { }))["UnclaimedPrizes"]!.AsArray());
    }
}
