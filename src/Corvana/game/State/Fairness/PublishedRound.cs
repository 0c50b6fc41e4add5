namespace Corvana.Game.State.Fairness;

/// <summary>
/// One round of a prize draw as the backend publishes it ("/{stage}/draws/{roundId}"). The seed, the
/// winning index and the winner are filled only once the round is drawn; <see cref="entries"/> only in
/// a single round's reply.
/// </summary>
/// <remarks>Shared source: the backend writes it, the game and the verifier read it. Field names are the JSON keys.</remarks>
internal sealed class PublishedRound
{
    public const string Open = "open";
    public const string Drawn = "drawn";

    public string? roundId;
    public string? prizeId;
    public string? prizeName;
    public int round;

    /// <summary>"open" or "drawn".</summary>
    public string? state;

    /// <summary>Unix epoch milliseconds.</summary>
    public long openedAt;

    /// <summary>The scheduled draw time while open, the time it was drawn after (Unix epoch milliseconds).</summary>
    public long drawAt;

    /// <summary>Lowercase hex SHA-256 of the seed.</summary>
    public string? commitment;

    public long totalTickets;

    /// <summary>The tickets of the draw id the request named, if it named one.</summary>
    public long? tickets;

    /// <summary>Lowercase hex of the 32-byte seed, after the draw.</summary>
    public string? seed;

    public long? winningIndex;

    public WinningTicket? winner;

    /// <summary>Ticket counts per public draw id, in draw order.</summary>
    public List<RoundEntry>? entries;
}

/// <summary>One player's tickets in a round, under the player's public draw id.</summary>
internal sealed class RoundEntry
{
    public string drawId = "";
    public long tickets;
}

/// <summary>The ticket that won: its holder's public draw id and its number among the holder's tickets (from 1).</summary>
internal sealed class WinningTicket
{
    public string drawId = "";
    public long ticket;

    public override string ToString() => $"ticket #{ticket} of {drawId}";
}

/// <summary>Every prize's open round and its latest drawn one ("/{stage}/draws"), without ticket counts.</summary>
internal sealed class DrawsOverview
{
    public List<PrizeRounds> prizes = [];
}

internal sealed class PrizeRounds
{
    public string? prizeId;
    public string? prizeName;
    public PublishedRound? open;

    /// <summary>The latest drawn round, if the prize has had a draw.</summary>
    public PublishedRound? last;
}
