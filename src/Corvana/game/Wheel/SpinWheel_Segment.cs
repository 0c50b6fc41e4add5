using Corvana.Engine.Core;

namespace Corvana.Game.Wheels;

/// <summary>On the wedge template: where the wedge's prize icon is placed.</summary>
#pragma warning disable CA1707 // the template's component keeps its established name
public sealed class SpinWheel_Segment : Component
#pragma warning restore CA1707
{
    public Node? IconTransform { get; set; }
}
