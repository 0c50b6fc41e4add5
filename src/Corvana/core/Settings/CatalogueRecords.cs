namespace Halvo;

// The server's fields of the catalogue records the settings carry. The game's Parts add their
// client-side members (pictures, stored state) in their own files of these partial classes.
// Collectables are the game's own record (Corvana.Game.Prizes.Collectable), stored state and all.

/// <summary>A prize on offer in the draws.</summary>
public partial class Prize
{
    public string? id;
    public string? name;
    public string? description;
    public float weighting;

    /// <summary>Seconds since the Unix epoch: the time of the prize's next draw.</summary>
    public long nextRefresh;

    /// <summary>Tickets entered.</summary>
    public int tickets;
    public bool unlocked;
    public string? spriteName;
}

/// <summary>One wedge kind of the jackpot wheel.</summary>
public partial class WheelOption
{
    public float weighting;

    /// <summary>"num", "jackpot_min" or "jackpot_max".</summary>
    public string? type;

    /// <summary>Sats the wedge stands for.</summary>
    public int amount;

    /// <summary>The icon's sprite name, and the key that the wheel's <c>order</c> refers to.</summary>
    public string? spriteName;
    public string? id;
}
