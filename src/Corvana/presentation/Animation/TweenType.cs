namespace Corvana.Presentation.Animation;

/// <summary>What a <see cref="TweenData"/> animates.</summary>
public enum TweenType
{
    Scale = 0,
    Position = 1,
    AnchoredPositionAbsolute = 2,
    AnchoredPositionRelative = 3,
    Alpha = 4,
}
