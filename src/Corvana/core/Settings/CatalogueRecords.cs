namespace Halvo;

// The server's fields of the catalogue records the settings carry. The game's Parts add their
// client-side members (pictures, stored state) in their own files of these partial classes.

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

/// <summary>One collectable prize of the catalogue.</summary>
public partial class Collectable
{
    /// <summary>Key of the stored state.</summary>
    public string? id;
    public string? displayName;
    public string? description;
    public string? spriteName;
    public bool startUnlocked;

    /// <summary>Tickets per whole (expected above 0).</summary>
    public int ticketsRequired;

    /// <summary>Share of the wheel.</summary>
    public float weighting;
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
