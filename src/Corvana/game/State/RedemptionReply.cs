namespace Halvo;

/// <summary>The parts of the claim's reply the client reads: the prizes still to claim, when the server lists them.</summary>
public sealed class RedemptionReply
{
    public UnclaimedPrize[]? UnclaimedPrizes;
}
