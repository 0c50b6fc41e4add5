using Corvana.Engine.Core;

namespace Corvana.Presentation.Animation;

/// <summary>
/// One step of a sequence: its tweens, after <see cref="Delay"/>. A repeater plays every tween on each of its
/// <see cref="Targets"/> in turn, <see cref="DelayBetweenCycles"/> apart.
/// </summary>
public sealed class Step
{
    public bool Repeater { get; set; }

    public float Delay { get; set; }

    public float DelayBetweenCycles { get; set; }

    public List<Node> Targets { get; set; } = [];

    public List<TweenData> TweenData { get; set; } = [];

    public int TweenCount => Repeater ? Targets.Count * TweenData.Count : TweenData.Count;
}
