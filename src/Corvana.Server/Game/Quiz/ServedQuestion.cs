using Corvana.Server.Game.Questions;

namespace Corvana.Server.Game.Quiz;

/// <summary>A question as one player sees it: the answers in the order this player got them.</summary>
public sealed record ServedQuestion(Question Question, IReadOnlyList<string> Answers);
