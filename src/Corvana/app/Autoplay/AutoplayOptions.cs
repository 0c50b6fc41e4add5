namespace Corvana.App.Autoplay;

/// <summary>How the autoplay bot plays: for how long, how fast it reacts, and where its lines go.</summary>
public sealed class AutoplayOptions
{
    public const double DefaultMinutes = 60;

    /// <summary>The bot asks the host to quit after this much game time.</summary>
    public double Minutes { get; init; } = DefaultMinutes;

    /// <summary>Seeds the bot's own choices (answers, which button); the game's randomness stays its own.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>A player's pause before pressing something, in seconds (drawn between the two).</summary>
    public float MinThinkSeconds { get; init; } = 0.5f;
    public float MaxThinkSeconds { get; init; } = 1.4f;

    /// <summary>With nothing to press for this long, the bot presses the back key.</summary>
    public float StuckSeconds { get; init; } = 20f;

    /// <summary>Share of lobby visits where the bot looks at the collection or the draws before spinning.</summary>
    public double BrowseChance { get; init; } = 0.08;

    /// <summary>Share of continue screens where the bot watches an ad to play on (a screenshot run plays on less).</summary>
    public double PlayOnChance { get; init; } = 0.65;

    /// <summary>Share of lobby visits where the bot opens the wallet (and withdraws when it can).</summary>
    public double WalletChance { get; init; } = 0.1;

    /// <summary>Share of lobby visits with a ready jackpot wheel where the bot spins it, after its first quiz (a screenshot run spins it at once).</summary>
    public double JackpotChance { get; init; } = 0.5;

    /// <summary>Share of lobby visits, after the first quiz, where the bot opens the offerwall and claims what is done.</summary>
    public double OfferwallChance { get; init; } = 0.08;

    /// <summary>The gamertag the bot cashes out to.</summary>
    public string WithdrawGamertag { get; init; } = "corvana-bot";

    /// <summary>Also write a line for every press (for finding out where the bot gets stuck).</summary>
    public bool LogPresses { get; init; }

    /// <summary>Where the bot writes its lines (one per quiz, its stops and a summary).</summary>
    public Action<string> Output { get; init; } = Console.WriteLine;

    /// <summary>Throws for a time limit or reaction range that cannot be used.</summary>
    public void Validate()
    {
        if (!(Minutes > 0))
            throw new ArgumentOutOfRangeException(nameof(Minutes), Minutes, "The autoplay time must be positive.");
        if (!(MinThinkSeconds >= 0 && MaxThinkSeconds >= MinThinkSeconds))
            throw new ArgumentException($"Think times must satisfy 0 <= {MinThinkSeconds} <= {MaxThinkSeconds}.");
        if (!(StuckSeconds > MaxThinkSeconds))
            throw new ArgumentException("The stuck time must be longer than the longest think time.");
    }
}
