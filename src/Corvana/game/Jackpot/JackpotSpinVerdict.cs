namespace Corvana.Game.Jackpot;

/// <summary>What the check of one spin found: fixed before the spin, or each thing that does not match.</summary>
public sealed record JackpotSpinVerdict(IReadOnlyList<string> Problems)
{
    public bool Fixed => Problems.Count == 0;

    public string Text => Fixed ? JackpotSpinCheck.FixedText : string.Join("\n", Problems);
}
