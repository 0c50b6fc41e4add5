/*
 * Plays the quiz to its end through QuizRig and checks what each way out leaves behind: the finish
 * record, the recorded events, the prize's ticket count and the tickets that fly. From the
 * continue screen a player without tickets goes straight to the finish, while one with tickets
 * passes the boost screen, where a granted ad multiplies them. The finish record comes some frames
 * after the last click, so tests step the driver until Finished has an entry.
 */
using Corvana.App.Layouts;
using Corvana.Game.Quiz;

namespace Corvana.Tests.Game.Quiz;

/// <summary>Leaving, the boost, the ticket flight and the finish record.</summary>
[Collection(GlobalState.Name)]
public sealed class QuizEndingTests
{
    /// <summary>
    /// Zero tickets hide the boost button, so leaving is the way out; it records Quiz_Finished but
    /// no Draw_Entered, and unlocks no prize.
    /// </summary>
    [Fact]
    public void Leaving_with_no_tickets_enters_no_draw_and_finishes_with_zero()
    {
        using var rig = new QuizRig();
        rig.StartQuiz();
        rig.AnswerWrongly();
        rig.WaitForContinueScreen();
        Assert.False(rig.Driver.Find(ContinueLayout.ToBoostName).ActiveSelf);

        rig.EndFromContinueScreen(ContinueLayout.LeaveName);
        rig.Driver.RunUntil(() => rig.Finished.Count > 0, 2f);
        var record = Assert.Single(rig.Finished);
        Assert.Equal(0, record.totalTickets);
        Assert.Equal("headphones", record.prizeId);
        Assert.Null(record.unlockedPrize);
        Assert.False(record.unlockedAll);
        Assert.Empty(rig.Recorded("Draw_Entered"));
        Assert.Single(rig.Recorded("Quiz_Finished"));
        Assert.False(QuizController.HasEnteredDraw);
        Assert.Equal([false, true, true], rig.WalletClickable);
        Assert.Equal(QuizPhase.Finished, rig.Controller.Phase);
    }

    /// <summary>
    /// Three tickets times five make fifteen, in the controller, on the prize and in Draw_Entered.
    /// The headphones start unlocked, so the prize in the record has to be the laptop or the
    /// camera, still locked at that point.
    /// </summary>
    [Fact]
    public void A_boost_after_three_correct_answers_makes_fifteen_tickets_and_flies_them()
    {
        using var rig = new QuizRig();
        rig.StartQuiz();
        rig.AnswerCorrectly(3);
        rig.WaitForAnswers();
        rig.AnswerWrongly();
        rig.WaitForContinueScreen();
        rig.EndFromContinueScreen(ContinueLayout.ToBoostName);
        rig.Driver.RunFor(0.4f);
        Assert.True(rig.Driver.IsVisible("3 Questions answered correctly"));
        Assert.True(rig.Driver.IsVisible("3 tickets"));

        rig.Driver.Click(BoostLayout.BoostName);
        Assert.Equal(["Ticket_Boost"], rig.Ads.Shown);
        rig.Ads.EndRewarded(RewardedEnd.Granted);
        Assert.Equal(15, rig.Controller.Tickets);
        Assert.Equal(15, rig.Prize.amount);
        Assert.Equal(1, rig.Prize.CompletedAfterQuizEnd);
        Assert.Equal("15 tickets", rig.BoostScreen.TicketsText.Text);
        var drawEntered = Assert.Single(rig.Recorded("Draw_Entered"));
        Assert.Equal(15f, drawEntered.numberInfo);
        Assert.Equal("Headphones", drawEntered.eventDescription2);

        // Sampled on each check of the condition, so that the peak is caught while the tickets are
        // in the air.
        var most = 0;
        rig.Driver.RunUntil(() =>
        {
            most = Math.Max(most, rig.BoostScreen.TicketsInFlight);
            return rig.Finished.Count > 0;
        }, 5f);
        Assert.Equal(15, most);
        var record = Assert.Single(rig.Finished);
        Assert.Equal(15, record.totalTickets);
        Assert.Contains(record.unlockedPrize, rig.Collectables.Where(c => !c.IsUnlocked));
        Assert.Empty(rig.Recorded("Quiz_Finished"));
    }

    /// <summary>
    /// The forced tickets plus one right answer make 51, and the closed second question adds none.
    /// MaxFlyingTickets limits the flight only: the record, the prize and Draw_Entered keep all 51.
    /// </summary>
    [Fact]
    public void Leaving_the_boost_screen_with_more_than_thirty_tickets_flies_thirty()
    {
        using var rig = new QuizRig(allUnlocked: true);
        var left = 0;
        // Subscribed after the rig is built, because its constructor resets the controller's
        // events.
        QuizController.OnGoingToLeave += () => left++;
        rig.StartQuiz();
        rig.Controller.ForceAddTickets();
        rig.AnswerCorrectly();
        rig.WaitForAnswers();
        rig.Driver.Click(QuizLayout.CloseName);
        rig.WaitForContinueScreen();
        rig.EndFromContinueScreen(ContinueLayout.ToBoostName);
        rig.Driver.RunFor(EndScreenLeaveDelay);
        rig.Driver.Click(BoostLayout.LeaveName);

        var most = 0;
        rig.Driver.RunUntil(() =>
        {
            most = Math.Max(most, rig.BoostScreen.TicketsInFlight);
            return rig.Finished.Count > 0;
        }, 5f);
        Assert.Equal(QuizController.MaxFlyingTickets, most);
        Assert.Equal(1, left);
        var record = Assert.Single(rig.Finished);
        Assert.Equal(51, record.totalTickets);
        Assert.True(record.unlockedAll);
        Assert.Null(record.unlockedPrize);
        Assert.Equal(51f, Assert.Single(rig.Recorded("Draw_Entered")).numberInfo);
        Assert.Equal(51, rig.Prize.amount);
    }

    /// <summary>
    /// Read from the controller, so the test waits as long as the leave button is locked.
    /// </summary>
    private const float EndScreenLeaveDelay = Corvana.Game.QuizEnd.EndScreenController.LeaveLockedFor;

    /// <summary>
    /// Three ways an ad gives nothing: not loaded asks for ads and shows none, skipped runs no
    /// callback, failed runs the fail callback. In each the player stays on the same screen and
    /// keeps the one ticket.
    /// </summary>
    [Fact]
    public void Without_a_loaded_rewarded_ad_play_on_and_boost_only_ask_for_ads_and_a_skipped_ad_grants_nothing()
    {
        using var rig = new QuizRig();
        rig.StartQuiz();
        rig.AnswerCorrectly();
        rig.WaitForAnswers();
        rig.AnswerWrongly();
        rig.WaitForContinueScreen();

        rig.Ads.RewardedLoaded = false;
        rig.Driver.Click(ContinueLayout.KeepPlayingName);
        Assert.Equal(1, rig.Ads.LoadRequests);
        Assert.Equal(QuizPhase.ContinueScreen, rig.Controller.Phase);

        rig.Ads.RewardedLoaded = true;
        rig.Driver.Click(ContinueLayout.KeepPlayingName);
        rig.Ads.EndRewarded(RewardedEnd.Skipped);
        rig.Driver.RunFor(1f);
        Assert.Equal(QuizPhase.ContinueScreen, rig.Controller.Phase);

        rig.EndFromContinueScreen(ContinueLayout.ToBoostName);
        rig.Driver.Click(BoostLayout.BoostName);
        rig.Ads.EndRewarded(RewardedEnd.Failed);
        Assert.Equal(1, rig.Controller.Tickets);
        Assert.Equal(QuizPhase.BoostScreen, rig.Controller.Phase);
        Assert.Empty(rig.Finished);
    }
}
