namespace Corvana.Server.Game.Draws;

public readonly record struct DrawEntry(string PlayerId, long Tickets);

/// <summary>Picks one winner with a chance proportional to each entry's tickets.</summary>
public static class WeightedDraw
{
    /// <summary>The winning entry, or null when nobody holds a ticket.</summary>
    public static DrawEntry? Pick(IReadOnlyList<DrawEntry> entries, IGameRandom random)
    {
        long total = 0;
        foreach (var entry in entries)
        {
            if (entry.Tickets > 0)
            {
                total = checked(total + entry.Tickets);
            }
        }

        if (total == 0)
        {
            return null;
        }

        var ticket = random.Next(total);
        foreach (var entry in entries)
        {
            if (entry.Tickets <= 0)
            {
                continue;
            }

            if (ticket < entry.Tickets)
            {
                return entry;
            }

            ticket -= entry.Tickets;
        }

        throw new InvalidOperationException("The random source returned a value outside its range.");
    }
}
