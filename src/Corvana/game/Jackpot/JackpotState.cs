namespace Corvana.Game.Jackpot;

/// <summary>The lobby button's state.</summary>
public enum JackpotState
{
    Disabled = 0,
    Ready = 1,
    CoolingDown = 2,
}
