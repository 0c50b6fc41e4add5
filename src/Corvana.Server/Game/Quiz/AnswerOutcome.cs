namespace Corvana.Server.Game.Quiz;

public enum AnswerOutcome
{
    Correct,
    Wrong,
    /// <summary>The empty answer: the client's timer ran out or the player closed the question.</summary>
    TimedOut,
    /// <summary>An answer that arrived after the question's deadline; judged like a timeout.</summary>
    Late,
}

/// <summary>The verdict on one answer, decided under the session's lock and settled once it is stored.</summary>
public sealed record Judgement(ServedQuestion Question, AnswerOutcome Outcome, bool Advances, bool RevealsAnswer)
{
    public bool IsCorrect => Outcome == AnswerOutcome.Correct;
}
