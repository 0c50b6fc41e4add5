/*
 * Checks the Collectable prize record, which combines catalogue fields with a ticket amount and an
 * unlocked flag kept in Prefs under keys built from its id. Setting the amount stores it and
 * compares the completed levels before and after, while being collected also depends on being
 * unlocked. Two records with the same id therefore share their stored state.
 */
using Corvana.Game.Prizes;
using Halvo;

namespace Corvana.Tests.Game.Prizes;

[Collection(GlobalState.Name)]
public sealed class CollectableTests
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this initializer resets the global state
    /// before every one.
    /// </summary>
    private readonly CaptureLogSink _log = GlobalState.Reset();

    private static Collectable Make(int ticketsRequired = 10, bool startUnlocked = false) =>
        new() { id = "laptop", displayName = "Laptop", ticketsRequired = ticketsRequired, startUnlocked = startUnlocked, weighting = 0.25f };

    [Fact]
    public void Reaching_a_level_logs_it_and_flags_the_new_whole()
    {
        var c = Make();
        c.amount = 9;
        Assert.False(c.HasCompletedNewWhole);
        // IsCollected below needs the unlock as well as the ten tickets.
        c.Unlock();

        c.amount = 10;

        Assert.True(c.HasCompletedNewWhole);
        Assert.True(_log.Has(LogChannel.Plain, "Laptop: was 9 now 10. Tickets per level: 10"));
        Assert.True(_log.Has(LogChannel.Plain, "completed new collectable. Before: 0. After: 1"));
        Assert.Equal(10, Halvo.Prefs.GetInt("laptop_collected"));
        Assert.True(c.IsCollected);
        Assert.Equal(1, c.CompletedWhole);
    }

    /// <summary>
    /// Integer division drops the rest, so 29 over 10 is 2. Zero tickets per level yields 0 instead
    /// of dividing.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0)]
    [InlineData(23, 10, 2)]
    [InlineData(29, 10, 2)]
    [InlineData(30, 10, 3)]
    [InlineData(5, 0, 0)]
    public void Wholes_are_tickets_over_tickets_per_level_truncated(int tickets, int perLevel, int wholes)
    {
        var c = Make(perLevel);
        c.amount = tickets;
        Assert.Equal(wholes, c.CompletedWhole);
    }

    [Fact]
    public void Unlock_state_comes_from_the_catalogue_or_the_stored_flag()
    {
        var starter = Make(startUnlocked: true);
        // Writing false cannot lock a prize the catalogue starts unlocked.
        starter.IsUnlocked = false;
        Assert.True(starter.IsUnlocked);

        var locked = Make();
        // Fifty tickets are five levels, yet a locked prize does not count as collected.
        locked.amount = 50;
        Assert.False(locked.IsUnlocked);
        Assert.False(locked.IsCollected);
        locked.Unlock();
        Assert.Equal(1, Halvo.Prefs.GetInt("laptop_unlocked"));
        // a fresh record of the same prize sees the stored state
        Assert.True(Make().IsUnlocked);
    }

    [Fact]
    public void Json_fills_the_catalogue_fields_by_their_own_names()
    {
        const string text = """
            {"id":"camera","displayName":"Instant Camera","description":"win an instant camera","spriteName":"camera",
             "startUnlocked":true,"ticketsRequired":25,"weighting":0.16666667}
            """;
        var c = Json.Deserialize<Collectable>(text)!;

        Assert.Equal(("camera", "Instant Camera", "win an instant camera", "camera"), (c.id, c.displayName, c.description, c.spriteName));
        Assert.True(c.startUnlocked);
        Assert.Equal(25, c.ticketsRequired);
        Assert.Equal(0.16666667f, c.weighting);
        // The amount belongs to the player and lives in Prefs, so it stays out of the serialized
        // catalogue entry.
        Assert.DoesNotContain("amount", Json.Serialize(c));
    }
}
