namespace Corvana.Server.Offers;

/// <summary>
/// One task of the offerwall: what the backend counts (<see cref="Kind"/>, and for events the event's
/// description), how many are needed, what it pays, and whether it can be done again each UTC day.
/// </summary>
public sealed record Offer(string Id, string Title, string Description, string Kind, string? Event, int Target, long Reward, string Period)
{
    /// <summary>Correct answers the server judged (each one a ticket).</summary>
    public const string CorrectAnswers = "correctAnswers";

    /// <summary>Different prizes the player earned tickets for.</summary>
    public const string PrizesWithTickets = "prizesWithTickets";

    /// <summary>Analytics events of one description the server received (for example "Quiz_Finished").</summary>
    public const string Events = "event";

    /// <summary>Friends who joined with the player's code.</summary>
    public const string Referrals = "referrals";

    public const string Daily = "day";
    public const string Once = "once";

    public static readonly IReadOnlyList<string> Kinds = [CorrectAnswers, PrizesWithTickets, Events, Referrals];
}
