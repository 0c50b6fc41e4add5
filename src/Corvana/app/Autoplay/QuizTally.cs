using System.Globalization;
using Corvana.Game.Prizes;

namespace Corvana.App.Autoplay;

/// <summary>What the bot saw of one quiz: the prize, its answers, the tickets it earned and how long it took.</summary>
public sealed class QuizTally
{
    public const string CorrectEvent = "Question_Correct";
    public const string IncorrectEvent = "Question_Incorrect";

    private readonly int _ticketsAtStart;

    public QuizTally(int number, Collectable? prize, double startSeconds)
    {
        Number = number;
        Prize = prize;
        StartSeconds = startSeconds;
        _ticketsAtStart = prize?.amount ?? 0;
    }

    public int Number { get; }
    public Collectable? Prize { get; }
    public double StartSeconds { get; }
    public int Answers { get; private set; }
    public int Correct { get; private set; }
    public int AdsWatched { get; set; }

    /// <summary>Counts an analytics event when it is a verdict.</summary>
    public void OnEvent(string? description)
    {
        if (description == CorrectEvent)
        {
            Answers++;
            Correct++;
        }
        else if (description == IncorrectEvent)
        {
            Answers++;
        }
    }

    /// <summary>Tickets the prize gained since the quiz started (boost included).</summary>
    public int Tickets => (Prize?.amount ?? 0) - _ticketsAtStart;

    public string Line(double endSeconds) => string.Create(CultureInfo.InvariantCulture,
        $"quiz {Number}: {Prize?.displayName ?? "?"}, {Answers} answers ({Correct} right), {Tickets} tickets, {AdsWatched} rewarded ads, {endSeconds - StartSeconds:0} s");
}
