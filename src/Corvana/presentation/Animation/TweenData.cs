using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Tweens;

namespace Corvana.Presentation.Animation;

/// <summary>One tween of a sequence's step: what moves, how, for how long and after how long.</summary>
public sealed class TweenData
{
    public Node? Target { get; set; }

    public TweenType TweenType { get; set; } = TweenType.Alpha;

    public AnimationCurve Curve { get; set; } = AnimationCurve.Linear();

    /// <summary>A named easing in place of <see cref="Curve"/> (ease-out-back for pop-ins).</summary>
    public Ease? Ease { get; set; }

    public float Duration { get; set; } = 0.25f;

    public float Delay { get; set; }

    public Vector3 StartingScale { get; set; }

    public Vector3 EndScale { get; set; }

    public Vector2 StartPos { get; set; }

    public Vector2 EndPos { get; set; }

    public float StartAlpha { get; set; }

    public float EndAlpha { get; set; } = 1f;

    public bool IsPosition => TweenType is TweenType.Position or TweenType.AnchoredPositionAbsolute or TweenType.AnchoredPositionRelative;
}
