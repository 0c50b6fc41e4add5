/*
 * Defines the JSON bodies the quiz exchanges with the client: two mutable payloads read from
 * requests and immutable records written as replies. The attribute names are the wire contract, so
 * a C# property can be renamed freely but its JSON name cannot. GameJsonContext lists the payloads
 * and the two response types for source-generated serialization; QuestionRecord is reached through
 * QuestionResponse.
 */
using System.Text.Json.Serialization;

namespace Corvana.Server.Game.Wire;

/// <summary>Body of "Brisko_QuestionStarted" (the envelope's keys are ignored here).</summary>
public sealed class QuizStartPayload
{
    /// <summary>
    /// Stays null when the key is absent, so a handler must check it before use.
    /// </summary>
    [JsonPropertyName("prize")] public string? Prize { get; set; }
    /// <summary>
    /// An absent key leaves this false.
    /// </summary>
    [JsonPropertyName("startNewQuiz")] public bool StartNewQuiz { get; set; }
}

/// <summary>Body of "Brisko_QuestionAnswered".</summary>
public sealed class AnswerQuestionPayload
{
    [JsonPropertyName("prize")] public string? Prize { get; set; }
    /// <summary>
    /// The answer travels as text, not as a position in the displayed list.
    /// </summary>
    [JsonPropertyName("answer")] public string? Answer { get; set; }
}

/// <summary>
/// Wraps the questions in an object, so the reply's top level is {"questions": [...]} and not a
/// bare array.
/// </summary>
public sealed record QuestionResponse(
    [property: JsonPropertyName("questions")] IReadOnlyList<QuestionRecord> Questions);

/// <summary>One question as sent: text and answers in display order, never which one is right.</summary>
public sealed record QuestionRecord(
    [property: JsonPropertyName("question")] string Question,
    [property: JsonPropertyName("answers")] IReadOnlyList<string> Answers);

/// <summary>The verdict: the wallet's base reply keys first, then the quiz's own.</summary>
public sealed record AnswerQuestionResponse(
    [property: JsonPropertyName("active")] bool Active,
    [property: JsonPropertyName("currentWalletAmount"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] long? CurrentWalletAmount,
    [property: JsonPropertyName("winConfig"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] System.Text.Json.JsonElement? WinConfig,
    [property: JsonPropertyName("withdrawMin")] long WithdrawMin,
    [property: JsonPropertyName("nextWin_jackpotWheel")] long NextWinJackpotWheel,
    [property: JsonPropertyName("nextWinTime_jackpotWheel")] long NextWinTimeJackpotWheel,
    [property: JsonPropertyName("serverTime")] long ServerTime,
    [property: JsonPropertyName("jackpotNotifications"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] System.Text.Json.JsonElement? JackpotNotifications,
    [property: JsonPropertyName("correct")] bool Correct,
    [property: JsonPropertyName("correctAnswer")] string CorrectAnswer,
    [property: JsonPropertyName("tickets")] int Tickets,
    [property: JsonPropertyName("nextWinCommitment_jackpotWheel"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? NextWinCommitmentJackpotWheel = null);
