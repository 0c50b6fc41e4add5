/*
 * Pins down how angles are wrapped into the range from minus one full turn (excluded) to zero
 * (included), and how physics radians turn into screen degrees and back. The theories feed in
 * exact turns, values just beside them and very large inputs, where single precision is most
 * likely to land on the wrong end of the range.
 */
using Corvana.Engine.Physics;

namespace Corvana.Engine.Tests.Physics;

public class PhysicsAnglesTests
{
    /// <summary>
    /// Positive angles come out as the matching negative one: 10 − 360 = −350, and 720.5 − 3 · 360
    /// = −359.5. Whole turns give 0, not −360.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-359.99f, -359.99f)]
    [InlineData(-360f, 0f)]
    [InlineData(-720f, 0f)]
    [InlineData(360f, 0f)]
    [InlineData(720.5f, -359.5f)]
    [InlineData(10f, -350f)]
    [InlineData(-370f, -10f)]
    [InlineData(1e9f, -80f)] // 1e9 = 2777777·360 + 280
    [InlineData(-1e9f, -280f)]
    [InlineData(1e-6f, 0f)] // 1e-6 − 360 rounds to exactly −360 in single precision
    public void WrapDegrees_lands_in_the_half_open_range(float input, float expected)
    {
        var wrapped = PhysicsAngles.WrapDegrees(input);

        Assert.Equal(expected, wrapped, 0.0005f);
        Assert.InRange(wrapped, -359.99999f, 0f);
        // −0 equals 0 in a comparison, so the checks above can't tell them apart; only the sign
        // bit can.
        Assert.False(float.IsNegative(wrapped) && wrapped == 0f, "wrapped to negative zero");
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Wrapping_a_non_finite_angle_is_refused(float input)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsAngles.WrapDegrees(input));
        Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsAngles.WrapRadians(input));
    }

    /// <summary>
    /// The last two cases add whole turns: −7 needs one, giving about −0.72, and −200 needs 31,
    /// giving about −5.22.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(MathF.PI, -MathF.PI)]
    [InlineData(-7f, -7f + 2f * MathF.PI)]
    [InlineData(-200f, -200f + 62f * MathF.PI)]
    public void WrapRadians_lands_in_minus_two_pi_to_zero(float input, float expected)
    {
        var wrapped = PhysicsAngles.WrapRadians(input);

        Assert.Equal(expected, wrapped, 0.0005f);
        Assert.InRange(wrapped, -2f * MathF.PI, 0f);
        // InRange accepts both ends, so the excluded lower end needs a check of its own.
        Assert.NotEqual(-2f * MathF.PI, wrapped);
    }

    [Fact]
    public void A_counter_clockwise_physics_turn_is_negative_on_a_y_down_screen()
    {
        // Physics counts counter-clockwise as positive with y up. Screen y points down, so the
        // sign flips along with the change of unit.
        Assert.Equal(-90f, PhysicsAngles.ToScreenDegrees(MathF.PI / 2f), 0.0001f);
        Assert.Equal(MathF.PI / 2f, PhysicsAngles.FromScreenDegrees(-90f), 0.00001f);
    }
}
