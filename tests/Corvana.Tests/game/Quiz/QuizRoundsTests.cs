using Corvana.App.Layouts;
using Corvana.Game.Quiz;

namespace Corvana.Tests.Game.Quiz;

/// <summary>Rounds, batches and the way a miss is played on, against the backend's own order of questions.</summary>
[Collection(GlobalState.Name)]
public sealed class QuizRoundsTests
{
    [Fact]
    public void Five_correct_answers_end_the_batch_and_playing_on_fetches_the_next_one()
    {
        using var rig = new QuizRig();
        rig.StartQuiz();
        Assert.Equal("-1-", rig.Screen.NumberText.Text);
        Assert.Equal(rig.Server.OpenQuestionText, rig.Screen.QuestionText.Text);
        Assert.True(rig.Driver.IsVisible("Win some headphones"));

        rig.AnswerCorrectly(5);
        rig.WaitForContinueScreen();
        Assert.Equal(5, rig.Controller.Tickets);
        Assert.Equal(5, rig.Prize.amount);
        Assert.Equal(5, rig.CorrectAnswers);
        Assert.Equal(5, rig.WalletReplies.Count);
        Assert.Equal(5, rig.Recorded("Question_Correct").Count());
        Assert.Equal(5, rig.Recorded("Question_Answered").Count());
        Assert.True(QuizController.HasEnteredDraw);
        Assert.False(rig.Screen.Node.ActiveSelf);
        Assert.True(rig.Driver.IsVisible("Congrats"));

        rig.PlayOn();
        rig.Driver.RunUntil(() => rig.Server.Starts.Count() == 2, 2f);
        Assert.False(rig.Server.Starts.Last().StartNewQuiz);
        Assert.Equal("5 tickets", rig.Screen.TicketsText.Text);
        rig.WaitForAnswers();
        Assert.Equal("-6-", rig.Screen.NumberText.Text);
        Assert.Equal(["Play_On"], rig.Ads.Shown);

        // the new batch is the backend's: its first question takes a correct answer
        rig.AnswerCorrectly();
        Assert.Equal(6, rig.Prize.amount);
        Assert.Equal("6 tickets", rig.Screen.TicketsText.Text);
    }

    [Theory]
    [InlineData(0, 1)] // a miss on the very first question asks it again, numbered 1 again
    [InlineData(2, 4)] // a miss on the third goes on with the fourth
    [InlineData(4, 6)] // a miss on the fifth uses the batch up: a new batch starts at 6
    public void A_wrong_answer_opens_the_continue_screen_and_playing_on_asks_the_next_question(int correctFirst, int expectedNumber)
    {
        using var rig = new QuizRig();
        rig.StartQuiz();
        var firstQuestion = rig.Screen.QuestionText.Text;
        rig.AnswerCorrectly(correctFirst);
        rig.WaitForAnswers();
        var wrong = rig.Server.OpenWrongAnswer!;
        var right = rig.Server.OpenCorrectAnswer!;
        rig.Answer(wrong);

        Assert.True(rig.Button(wrong).IncorrectOverlay.ActiveSelf);
        // the first question comes back after playing on, so the backend keeps its answer back
        Assert.Equal(expectedNumber != 1, rig.Button(right).CorrectTick.ActiveSelf);
        rig.WaitForContinueScreen();
        Assert.Equal(correctFirst, rig.Prize.amount);

        rig.PlayOn();
        rig.WaitForAnswers();
        Assert.Equal($"-{expectedNumber}-", rig.Screen.NumberText.Text);
        if (expectedNumber == 1)
            Assert.Equal(firstQuestion, rig.Screen.QuestionText.Text);
        Assert.Equal(rig.Server.OpenQuestionText, rig.Screen.QuestionText.Text);
        rig.AnswerCorrectly();
        Assert.Equal(correctFirst + 1, rig.Prize.amount);
    }

    [Fact]
    public void A_timeout_sends_the_empty_answer_marks_no_button_and_ticks_the_right_one()
    {
        using var rig = new QuizRig(maxTimer: 4f);
        rig.StartQuiz();
        // on the second question: a missed first one is asked again, with its answer kept back
        rig.AnswerCorrectly();
        rig.WaitForAnswers();
        var right = rig.Server.OpenCorrectAnswer!;
        rig.Driver.RunFor(2f);
        var left = rig.Controller.CurrentTimer;
        Assert.InRange(left, 1f, 2f);
        Assert.Equal(left.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), rig.Screen.TimerText.Text);
        Assert.Equal(left / 4f, rig.Screen.TimerBarLeft.Value, 0.001f);
        Assert.Equal(rig.Screen.TimerBarLeft.Value, rig.Screen.TimerBarRight.Value);

        rig.Driver.RunUntil(() => rig.Server.Answers.Count() > 1, 2f);
        Assert.Equal("", rig.Server.Answers.Last().Answer);
        rig.Driver.RunUntil(() => rig.Controller.Phase != QuizPhase.WaitingForVerdict, 1f);
        Assert.All(rig.Screen.Buttons, b => Assert.False(b.Chosen || b.CorrectOverlay.ActiveSelf || b.IncorrectOverlay.ActiveSelf));
        Assert.True(rig.Button(right).CorrectTick.ActiveSelf);
        Assert.Single(rig.Recorded("Question_Incorrect"));

        rig.WaitForContinueScreen();
        Assert.True(rig.Driver.IsVisible("Congrats")); // the run holds the first question's ticket
    }

    [Fact]
    public void A_short_batch_is_played_through_before_the_next_is_fetched()
    {
        using var rig = new QuizRig();
        rig.Server.BatchSizes.Enqueue(3);
        rig.StartQuiz();
        rig.AnswerCorrectly(3);
        rig.WaitForContinueScreen();
        Assert.Equal(3, rig.Controller.Tickets);

        rig.PlayOn();
        rig.WaitForAnswers();
        Assert.Equal("-4-", rig.Screen.NumberText.Text);
        Assert.False(rig.Server.Starts.Last().StartNewQuiz);
        rig.AnswerCorrectly(5);
        rig.WaitForContinueScreen();
        Assert.Equal(8, rig.Prize.amount);
    }

    [Fact]
    public void Keys_one_to_four_pick_answers_and_escape_closes_the_question()
    {
        using var rig = new QuizRig();
        rig.StartQuiz();
        var index = rig.Screen.Buttons.ToList().FindIndex(b => b.Answer == rig.Server.OpenCorrectAnswer);

        // keys act as clicks: nothing happens while something covers the screen (an ad, say)
        var cover = rig.Driver.Host.AddRoot("Cover");
        cover.Rect.Stretch();
        cover.AddComponent(new Corvana.Engine.UI.Image { RaycastTarget = true });
        rig.Driver.Press(Corvana.Engine.Input.Key.D1 + index);
        rig.Driver.Press(Corvana.Engine.Input.Key.Escape);
        Assert.Equal(QuizPhase.QuestionRunning, rig.Controller.Phase);
        cover.Destroy();
        rig.Driver.Step();

        rig.Driver.Press(Corvana.Engine.Input.Key.D1 + index);
        rig.Driver.RunUntil(() => rig.Controller.Phase != QuizPhase.WaitingForVerdict, 2f);
        Assert.True(rig.Screen.Buttons[index].Chosen);
        Assert.Equal(1, rig.Prize.amount);

        rig.WaitForAnswers();
        rig.Driver.Press(Corvana.Engine.Input.Key.Escape);
        rig.WaitForContinueScreen();
        Assert.Equal("", rig.Server.Answers.Last().Answer);
        rig.Driver.RunFor(2f);
        Assert.True(rig.Driver.IsVisible("Claim 1 tickets"));
    }

    [Fact]
    public void Time_in_the_background_counts_against_the_question()
    {
        using var rig = new QuizRig(maxTimer: 10f);
        rig.StartQuiz();
        var before = rig.Controller.CurrentTimer;
        rig.Driver.Host.SetPaused(true);
        rig.Wall.Advance(TimeSpan.FromSeconds(4));
        // a window without focus still draws frames: they must not count the same time again
        rig.Driver.Step(30);
        Assert.Equal(before, rig.Controller.CurrentTimer);
        rig.Driver.Host.SetPaused(false);
        Assert.Equal(before - 4f, rig.Controller.CurrentTimer, 0.01f);

        // a pause longer than the time left ends the question on the next frame
        rig.Driver.Host.SetPaused(true);
        rig.Wall.Advance(TimeSpan.FromSeconds(30));
        rig.Driver.Host.SetPaused(false);
        rig.Driver.RunUntil(() => rig.Server.Answers.Any(), 1f);
        Assert.Equal("", rig.Server.Answers.Single().Answer);
    }
}
