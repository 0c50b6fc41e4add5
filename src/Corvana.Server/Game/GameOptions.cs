namespace Corvana.Server.Game;

/// <summary>Server-side tuning of the quiz and draws (configuration section "Game").</summary>
public sealed class GameOptions
{
    public const string Section = "Game";

    /// <summary>Extra time past the question timer for the trip to the server and back.</summary>
    public TimeSpan AnswerGrace { get; set; } = TimeSpan.FromSeconds(1.5);

    /// <summary>Added to every question's deadline while the settings allow an interstitial before
    /// questions: the client stops its timer during that ad and does not tell the server.</summary>
    public TimeSpan InterstitialAllowance { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How often the draw scheduler looks for due draws and idle quizzes.</summary>
    public TimeSpan SchedulerInterval { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>A quiz nobody touched for this long is forgotten.</summary>
    public TimeSpan QuizIdleTimeout { get; set; } = TimeSpan.FromHours(1);

    /// <summary>How long answers stay in the log (it also feeds the recent-question memory).</summary>
    public TimeSpan AnswerRetention { get; set; } = TimeSpan.FromDays(90);

    /// <summary>The shipped bank must cover at least this many categories.</summary>
    public int MinimumCategories { get; set; } = 10;

    /// <summary>How many of a player's latest rightly answered questions a new quiz tries to avoid (besides all the
    /// questions of the quiz it replaces). About half the
    /// bank: a question then waits at least this many answers before it can return, while the other half
    /// keeps the draw varied. (Picks are uniform, so the average return stays the bank's size whatever this
    /// is; the window only removes the early repeats.)</summary>
    public int RecentQuestionMemory { get; set; } = 1000;

    /// <summary>How often the settings file is checked for edits.</summary>
    public TimeSpan SettingsRefresh { get; set; } = TimeSpan.FromSeconds(5);
}
