/*
 * Drives the whole quiz through QuizRig to check when interstitials come up and how the controller
 * gets out of failed server calls. Each test builds its own rig with ad settings or queued errors,
 * plays with clicks and stepped time, then compares the phase, the placements shown and the
 * requests the fake server recorded. The rig rewires static hooks, so the tests share a
 * collection, which keeps xUnit from running them side by side.
 */
using Corvana.App.Layouts;
using Corvana.Game.Quiz;
using Halvo;

namespace Corvana.Tests.Game.Quiz;

/// <summary>The interstitial rules inside a quiz, closing a question, and server calls that fail.</summary>
[Collection(GlobalState.Name)]
public sealed class QuizAdsAndFailuresTests
{
    /// <summary>
    /// An ad is due when the correct count is 2 + 3k, so at 2, 5 and 8; ten answers stop short of
    /// 11. At 5 the batch is also used up, so the ad comes after the player has played on, which
    /// puts Play_On ahead of After_Correct_5.
    /// </summary>
    [Fact]
    public void Correct_answer_interstitials_come_before_the_questions_at_counts_two_five_and_eight()
    {
        using var rig = new QuizRig(adSettings: new AdSettings
        {
            interAfterCorrectAnswer = true,
            interAfterCorrectAnswerStart = 2,
            interAfterCorrectAnswerInterval = 3,
        });
        rig.Controller.StartQuiz(rig.Prize);
        for (var answered = 0; answered < 10; answered++)
        {
            if (answered == 5)
            {
                rig.WaitForContinueScreen();
                rig.PlayOn();
            }

            rig.Driver.RunUntil(() => rig.Ads.InterstitialShowing || rig.Controller.Phase == QuizPhase.QuestionRunning, 5f);
            if (rig.Ads.InterstitialShowing)
            {
                // the timer stands still while the ad is up
                var timer = rig.Controller.CurrentTimer;
                rig.Driver.RunFor(1f);
                Assert.Equal(timer, rig.Controller.CurrentTimer);
                Assert.Equal(answered, rig.CorrectAnswers);
                // One of the three ads ends through its fail callback: the quiz must go on to the
                // question just the same.
                rig.Ads.CloseInterstitial(failed: answered == 5);
            }

            rig.WaitForAnswers();
            rig.AnswerCorrectly();
        }

        Assert.Equal(["After_Correct_2", "Play_On", "After_Correct_5", "After_Correct_8"], rig.Ads.Shown);
        Assert.Equal(10, rig.Prize.amount);
    }

    /// <summary>
    /// The delay is pinned from both sides: no ad 0.9 seconds after the verdict, one at 1.1. The ad
    /// then stays up for three seconds to show that the continue screen waits for it, and even a
    /// failed ad leads on.
    /// </summary>
    [Fact]
    public void A_wrong_answer_brings_an_interstitial_a_second_later_and_the_continue_screen_after_it()
    {
        using var rig = new QuizRig(adSettings: new AdSettings { interAfterIncorrectAnswer = true });
        rig.StartQuiz();
        rig.AnswerWrongly();
        rig.Driver.RunFor(0.9f);
        Assert.False(rig.Ads.InterstitialShowing);
        rig.Driver.RunFor(0.2f);
        Assert.Equal(["Wrong_Answer"], rig.Ads.Shown);
        rig.Driver.RunFor(3f);
        Assert.Equal(QuizPhase.EndingBatch, rig.Controller.Phase);

        rig.Ads.CloseInterstitial(failed: true);
        rig.WaitForContinueScreen();
        Assert.True(rig.Driver.IsVisible("Unlucky"));
    }

    /// <summary>
    /// Question 1 is answered, 2 is closed and 3 is answered after playing on, which makes two
    /// tickets. Closing goes through the backend as an answer with empty text, so loading shows
    /// until the reply is in and the ad comes up.
    /// </summary>
    [Fact]
    public void Closing_a_question_sends_the_empty_answer_and_opens_the_continue_screen_after_the_close_interstitial()
    {
        using var rig = new QuizRig(adSettings: new AdSettings { interAfterCloseQuestion = true });
        rig.StartQuiz();
        rig.AnswerCorrectly();
        // the close button does nothing between questions
        Assert.False(rig.Driver.Find<Corvana.Engine.UI.Button>(QuizLayout.CloseName).Interactable);

        rig.WaitForAnswers();
        rig.Driver.Click(QuizLayout.CloseName);
        Assert.Equal(1, rig.LoadingShown);
        rig.Driver.RunUntil(() => rig.Ads.InterstitialShowing, 1f);
        Assert.Equal(["Close_Question"], rig.Ads.Shown);
        Assert.Equal(0, rig.LoadingShown);
        Assert.Equal("", rig.Server.Answers.Last().Answer);

        rig.Ads.CloseInterstitial();
        rig.WaitForContinueScreen();
        Assert.True(rig.Driver.IsVisible("1 Questions answered correctly,"));

        // playing on asks the question after the closed one
        rig.PlayOn();
        rig.WaitForAnswers();
        Assert.Equal("-3-", rig.Screen.NumberText.Text);
        rig.AnswerCorrectly();
        Assert.Equal(2, rig.Prize.amount);
    }

    /// <summary>
    /// The queued error keeps the backend's session from seeing the first try, so the question is
    /// still open there and the second try earns the one ticket.
    /// </summary>
    [Fact]
    public void A_failed_answer_call_shows_a_connection_problem_and_the_same_answer_can_be_sent_again()
    {
        using var rig = new QuizRig();
        rig.StartQuiz();
        var right = rig.Server.OpenCorrectAnswer!;
        rig.Server.Fail(QuizController.QuestionAnsweredFunction, "Task timed out");
        rig.Answer(right);
        Assert.Equal(QuizPhase.VerdictFailed, rig.Controller.Phase);
        rig.Driver.RunFor(0.3f);
        Assert.True(rig.Driver.IsVisible("Connection problem"));
        Assert.Equal(0, rig.Prize.amount);
        Assert.Empty(rig.Recorded("Question_Answered"));

        // no timer runs out behind the message
        rig.Driver.RunFor(15f);
        Assert.Equal(QuizPhase.VerdictFailed, rig.Controller.Phase);

        rig.Driver.Click(QuizLayout.RetryName);
        // This waits only because the click has already put the phase back to WaitingForVerdict;
        // from VerdictFailed it would end at once.
        rig.Driver.RunUntil(() => rig.Controller.Phase != QuizPhase.WaitingForVerdict, 2f);
        Assert.Equal([right, right], rig.Server.Answers.Select(a => a.Answer));
        Assert.Equal(1, rig.Prize.amount);
        Assert.Single(rig.Recorded("Question_Correct"));
        Assert.False(rig.Driver.IsVisible("Connection problem"));
    }

    /// <summary>
    /// With no tickets, ending goes straight to Finished and leaves a record of zero; with two it
    /// stops at the boost screen. The last answer pressed is the right one, but its call fails, so
    /// it must not add a ticket.
    /// </summary>
    [Theory]
    [InlineData(0, QuizPhase.Finished)]
    [InlineData(2, QuizPhase.BoostScreen)]
    public void Ending_after_a_failed_answer_call_keeps_the_tickets_earned(int correctFirst, QuizPhase expected)
    {
        using var rig = new QuizRig();
        rig.StartQuiz();
        rig.AnswerCorrectly(correctFirst);
        rig.WaitForAnswers();
        rig.Server.Fail(QuizController.QuestionAnsweredFunction, "Network unreachable");
        rig.AnswerCorrectly();
        rig.Driver.RunFor(0.3f);
        rig.Driver.Click(QuizLayout.EndName);
        rig.Driver.RunFor(0.5f);
        Assert.Equal(expected, rig.Controller.Phase);
        Assert.Equal(correctFirst, rig.Controller.Tickets);
        Assert.Equal(correctFirst, rig.Prize.amount);
        if (expected == QuizPhase.Finished)
            Assert.Equal(0, Assert.Single(rig.Finished).totalTickets);
    }

    /// <summary>
    /// An empty batch is a served reply with no questions, a failed one is an error; both end in
    /// BatchFailed. Since no question has been received, the retry still asks for a new quiz.
    /// </summary>
    [Theory]
    [InlineData(false, "Connection problem")]
    [InlineData(true, "No questions right now")]
    public void A_batch_that_does_not_come_can_be_fetched_again(bool empty, string message)
    {
        using var rig = new QuizRig();
        if (empty)
            rig.Server.BatchSizes.Enqueue(0);
        else
            rig.Server.Fail(QuizController.QuestionStartedFunction, "Internal error");
        rig.Controller.StartQuiz(rig.Prize);
        rig.Driver.RunUntil(() => rig.Controller.Phase == QuizPhase.BatchFailed, 1f);
        rig.Driver.RunFor(0.3f);
        Assert.True(rig.Driver.IsVisible(message));
        Assert.Equal(0, rig.LoadingShown);

        rig.Driver.Click(QuizLayout.RetryName);
        rig.WaitForAnswers();
        Assert.Equal([true, true], rig.Server.Starts.Select(s => s.StartNewQuiz));
        Assert.Equal("-1-", rig.Screen.NumberText.Text);
        rig.AnswerCorrectly();
        Assert.Equal(1, rig.Prize.amount);
    }

    /// <summary>
    /// The failed start never reached the session, so when playing on sends StartNewQuiz as false
    /// the fake server has none and makes one. The numbering starts at 1 because no question was
    /// asked before.
    /// </summary>
    [Fact]
    public void A_batch_that_does_not_come_can_be_closed_to_the_continue_screen()
    {
        using var rig = new QuizRig();
        rig.Server.Fail(QuizController.QuestionStartedFunction, "Internal error");
        rig.Controller.StartQuiz(rig.Prize);
        rig.Driver.RunUntil(() => rig.Controller.Phase == QuizPhase.BatchFailed, 1f);
        Assert.Contains(rig.Log.Lines, l => l.Text.Contains("Internal error", StringComparison.Ordinal));
        rig.Driver.Click(QuizLayout.EndName);
        rig.WaitForContinueScreen();
        Assert.True(rig.Driver.IsVisible("Unlucky"));

        // playing on asks for a batch again, this time as the same quiz
        rig.PlayOn();
        rig.WaitForAnswers();
        Assert.False(rig.Server.Starts.Last().StartNewQuiz);
        Assert.Equal("-1-", rig.Screen.NumberText.Text);
    }
}
