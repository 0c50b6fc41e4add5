namespace Halvo.Stats;

/// <summary>Which events count into which statistics; read from the game settings.</summary>
public class StatsSettings
{
    public string? totalPrefix;
    public string? sessionPrefix;
    public Dictionary<string, List<IncrementSettings>>? trackedStats;
}

/// <summary>One rule: the statistic's base name and where its amount comes from ("1", "numberInfo", else the second number).</summary>
public class IncrementSettings
{
    public string? propertyToIncrement;
    public string? incrementBy;
}

public class ConfigWrapper_Stats
{
    public StatsSettings? statsSettings;
}

/// <summary>The server's lifetime values: a JSON object text mapping names to numbers.</summary>
public class LifetimeStatsReturnObj
{
    public string? dictionary;
}
