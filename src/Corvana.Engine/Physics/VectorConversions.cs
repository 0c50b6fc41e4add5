using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Corvana.Engine.Physics;

/// <summary>The physics library has its own vector type; the rest of the engine uses System.Numerics.</summary>
internal static class VectorConversions
{
    public static AetherVector2 ToAether(this Vector2 v) => new(v.X, v.Y);

    public static Vector2 ToNumerics(this AetherVector2 v) => new(v.X, v.Y);
}
