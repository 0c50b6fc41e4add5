using System.Numerics;
using Corvana.Engine.Physics;

namespace Corvana.Engine.Tests.Physics;

public class PhysicsSpaceTests
{
    private static readonly PhysicsSpace Space = new(new Vector2(540f, 900f), pixelsPerUnit: 400f);

    [Theory]
    [InlineData(0f, 0f, 540f, 900f)]
    [InlineData(1f, 0f, 940f, 900f)]
    [InlineData(0f, 1f, 540f, 500f)] // up in physics is up the screen, towards y = 0
    [InlineData(-0.5f, -0.25f, 340f, 1000f)]
    public void Maps_physics_points_onto_a_y_down_screen_and_back(float x, float y, float screenX, float screenY)
    {
        var screen = Space.ToScreen(new Vector2(x, y));

        Assert.Equal(new Vector2(screenX, screenY), screen);
        Assert.Equal(new Vector2(x, y), Space.ToPhysics(screen));
    }

    [Fact]
    public void A_point_on_a_turning_body_moves_the_way_its_screen_angle_says()
    {
        // A quarter turn counter-clockwise takes (1, 0) to (0, 1): on screen from the right of
        // the centre to above it, which in y-down degrees is −90.
        var turned = Space.ToScreen(new Vector2(MathF.Cos(MathF.PI / 2f), MathF.Sin(MathF.PI / 2f)));
        var screenDegrees = PhysicsAngles.ToScreenDegrees(MathF.PI / 2f);
        var rad = screenDegrees * PhysicsAngles.DegreesToRadians;
        var expected = Space.ScreenOrigin + new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * Space.PixelsPerUnit;

        Assert.Equal(expected.X, turned.X, 0.01f);
        Assert.Equal(expected.Y, turned.Y, 0.01f);
    }

    [Fact]
    public void A_scale_must_be_positive()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new PhysicsSpace(Vector2.Zero, 0f));
        Assert.Equal(2f, Space.ToPhysicsLength(Space.ToScreenLength(2f)));
    }
}
