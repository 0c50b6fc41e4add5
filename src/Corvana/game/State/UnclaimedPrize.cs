namespace Halvo;

/// <summary>A prize the player won and has not claimed yet.</summary>
public sealed class UnclaimedPrize
{
    /// <summary>The win's own id.</summary>
    public string? id;

    /// <summary>The prize id.</summary>
    public string? prize;
}
