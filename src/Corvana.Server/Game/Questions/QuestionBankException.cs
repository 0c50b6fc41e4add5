namespace Corvana.Server.Game.Questions;

/// <summary>The question file cannot be used; the message names every bad entry found.</summary>
public sealed class QuestionBankException(string message) : Exception(message);
