namespace Corvana.Server.Game.Questions;

/// <summary>One validated question of the bank. <see cref="Answers"/> keeps the file's order; index
/// <see cref="Correct"/> is the right one.</summary>
public sealed record Question(string Id, string Category, string Text, IReadOnlyList<string> Answers, int Correct)
{
    public string CorrectAnswer => Answers[Correct];
}
