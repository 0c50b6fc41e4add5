using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Game.Prizes;

namespace Corvana.Game.Wheels;

public sealed partial class Wheel
{
    /// <summary>One wedge of the wheel, in building order.</summary>
    public sealed class Segment
    {
        /// <summary>"Wedge {index}. {displayName}".</summary>
        public required string name;

        /// <summary>Start angle in degrees: 0 for the first wedge, then falling.</summary>
        public float startRot;

        /// <summary>End angle: <see cref="startRot"/> − 360 × weighting.</summary>
        public float endRot;

        /// <summary>The wedge's filled picture; its colour is the highlight.</summary>
        public required IFilledImage Image;

        public required Node Icon;

        public Color DefaultColor = Color.White;

        /// <summary>Marks the wedge's start edge on the rim.</summary>
        public required Node EdgeStart;

        public required Collectable Collectable;

        public override string ToString() => name;
    }
}
