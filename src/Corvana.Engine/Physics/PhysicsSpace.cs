using System.Numerics;

namespace Corvana.Engine.Physics;

/// <summary>
/// Maps physics coordinates (units, y up) onto a y-down screen or canvas: the physics origin
/// sits at <see cref="ScreenOrigin"/> and one unit spans <see cref="PixelsPerUnit"/> pixels.
/// Angles flip with the y axis (see <see cref="PhysicsAngles"/>).
/// </summary>
public readonly record struct PhysicsSpace
{
    public PhysicsSpace(Vector2 screenOrigin, float pixelsPerUnit)
    {
        PhysicsWorld.RequireFinite(screenOrigin, nameof(screenOrigin));
        PhysicsWorld.RequirePositive(pixelsPerUnit, nameof(pixelsPerUnit));
        ScreenOrigin = screenOrigin;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Vector2 ScreenOrigin { get; }

    public float PixelsPerUnit { get; }

    public Vector2 ToScreen(Vector2 physics) =>
        new(ScreenOrigin.X + physics.X * PixelsPerUnit, ScreenOrigin.Y - physics.Y * PixelsPerUnit);

    public Vector2 ToPhysics(Vector2 screen) =>
        new((screen.X - ScreenOrigin.X) / PixelsPerUnit, (ScreenOrigin.Y - screen.Y) / PixelsPerUnit);

    public float ToScreenLength(float units) => units * PixelsPerUnit;

    public float ToPhysicsLength(float pixels) => pixels / PixelsPerUnit;
}
