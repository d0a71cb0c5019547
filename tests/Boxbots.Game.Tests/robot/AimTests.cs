/*
 * Checks Aim.LerpAngle against worked angles and, bit for bit, against the remainder formula on
 * 100,000 repeatable random inputs.
 */
using Boxbots.Game.Robot;

namespace Boxbots.Game.Tests.RobotTests;

public class AimTests
{
    /// <summary>
    /// The result is not wrapped: from 350 to 10 the turn is +20, and half of it gives 360. An
    /// exact half turn goes down, so 0 to 180 ends at -180.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 0.5f, 45f)]
    [InlineData(-170f, 170f, 1f, -190f)]
    [InlineData(720f, 0f, 1f, 720f)]
    [InlineData(0f, 180f, 1f, -180f)]
    [InlineData(100f, 100f, 0.3f, 100f)]
    public void An_angle_blends_the_shorter_way(float from, float to, float t, float expected) =>
        Assert.Equal(expected, Aim.LerpAngle(from, to, t), 4);

    [Fact]
    public void The_blend_is_the_remainder_formula_to_the_bit()
    {
        var rng = new Random(3);
        for (int i = 0; i < 100_000; i++)
        {
            // Odd rounds aim just short of half a turn, where rounding can flip the direction.
            float from = (float)(rng.NextDouble() * 1440 - 720), to = i % 2 == 0 ? (float)(rng.NextDouble() * 1440 - 720) : from + 180f - (float)rng.NextDouble() * 1e-4f;
            float t = (float)rng.NextDouble();
            float formula = from + (((to - from) % 360f + 540f) % 360f - 180f) * t;
            Assert.Equal(BitConverter.SingleToInt32Bits(formula), BitConverter.SingleToInt32Bits(Aim.LerpAngle(from, to, t)));
        }
    }
}
