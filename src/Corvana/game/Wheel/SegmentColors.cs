using Corvana.Engine.Drawing;

namespace Corvana.Game.Wheels;

/// <summary>A wedge's two paints, from the hub outwards.</summary>
public readonly record struct SegmentColors(Color Inner, Color Outer);
