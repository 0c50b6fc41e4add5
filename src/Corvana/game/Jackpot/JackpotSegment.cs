using Corvana.Engine.Core;
using Corvana.Game.Wheels;
using Halvo;

namespace Corvana.Game.Jackpot;

/// <summary>One wedge of the jackpot wheel, in building order.</summary>
public sealed class JackpotSegment
{
    public int wheelId;

    /// <summary>"Wedge {index}. {type} - {amount}".</summary>
    public required string name;

    /// <summary>Degrees clockwise from the top, in the wheel's own frame, of the wedge's middle.</summary>
    public float startRot;

    public required Node Icon;

    public required Node EdgeStart;

    public required WheelOption Option;

    public WheelSegment? View;

    public override string ToString() => name;
}
