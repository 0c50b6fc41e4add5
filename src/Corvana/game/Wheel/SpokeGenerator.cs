using System.Globalization;
using System.Numerics;
using Corvana.Engine.Core;

namespace Corvana.Game.Wheels;

/// <summary>Draws the lines between a wheel's equal wedges.</summary>
public sealed class SpokeGenerator : Component
{
    /// <summary>Builds one spoke: a node with a <see cref="Spoke"/> spanning the wheel.</summary>
    public required Func<Node> SpokeTemplate { get; init; }

    /// <summary>Replaces the spokes with <paramref name="count"/> evenly spaced ones, the first at <paramref name="firstSegmentEndAngle"/> degrees.</summary>
    public void GenerateSpokes(int count, float firstSegmentEndAngle)
    {
        foreach (var child in Node.Children.ToArray())
            child.DestroyImmediate();
        for (var i = 0; i < count; i++)
        {
            var spoke = SpokeTemplate();
            Node.AddChild(spoke);
            var a = 360f / count * i + firstSegmentEndAngle;
            spoke.Name = "Spoke " + a.ToString(CultureInfo.InvariantCulture);
            var radians = a * MathF.PI / 180f;
            var line = spoke.GetComponent<Spoke>() ?? spoke.AddComponent(new Spoke());
            line.Points = [new Vector2(0.5f, 0.5f), new Vector2(0.5f + 0.5f * MathF.Cos(radians), 0.5f + 0.5f * MathF.Sin(radians))];
        }
    }
}
