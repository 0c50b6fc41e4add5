namespace Halvo;

/// <summary>The last prize draw: which prize was drawn.</summary>
public sealed class DrawResults
{
    /// <summary>The id of the prize of the last draw.</summary>
    public string? prize;
}
