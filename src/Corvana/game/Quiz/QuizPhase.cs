namespace Corvana.Game.Quiz;

/// <summary>Where a quiz is; each step of the flow accepts only the phases it belongs to.</summary>
public enum QuizPhase
{
    NotStarted,
    LoadingBatch,

    /// <summary>The batch did not come; the screen offers a retry and the close button works.</summary>
    BatchFailed,
    WaitingForQuestion,
    InterstitialBeforeQuestion,
    QuestionRunning,
    WaitingForVerdict,

    /// <summary>The answer did not reach the server; the player can send it again or end.</summary>
    VerdictFailed,
    Closing,
    EndingBatch,
    ContinueScreen,
    BoostScreen,
    Finishing,
    Finished,
}
