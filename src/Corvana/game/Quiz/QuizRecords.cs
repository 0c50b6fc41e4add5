using Corvana.Game.Prizes;
using Halvo;
using Halvo.Wallet;

namespace Corvana.Game.Quiz;

/// <summary>Asks for the next batch of questions for the prize; <see cref="startNewQuiz"/> is false when playing on.</summary>
public class QuizStartPayload : BasicPayload
{
    public bool startNewQuiz;
}

/// <summary>One answer for the question on screen; the empty answer is a timeout or a closed question.</summary>
public class AnswerQuestionPayload : BasicPayload
{
    public string answer = "";
}

/// <summary>A batch of questions, normally five.</summary>
public class QuestionResponse
{
    public Question[]? questions;
}

/// <summary>One question with its answers in display order; the server alone knows which is right.</summary>
public class Question
{
    public string question = "";
    public string[]? answers;
}

/// <summary>The server's verdict, carried on the wallet's base reply so the balance can move with it.</summary>
public class AnswerQuestionResponse : BaseResponse
{
    public bool correct;

    /// <summary>The text of the right answer; empty when the server keeps it back.</summary>
    public string correctAnswer = "";

    /// <summary>The server's own ticket count; the client counts its own.</summary>
    public int tickets;
}

/// <summary>What the quiz hands the lobby when it is over. Built here, never received.</summary>
public class FinishQuizResponse
{
    /// <summary>A still-locked prize picked at random when the quiz earned tickets; none otherwise.</summary>
    public Collectable? unlockedPrize;
    public string prizeId = "";
    public int totalTickets;

    /// <summary>No collectable was still locked.</summary>
    public bool unlockedAll;
}
