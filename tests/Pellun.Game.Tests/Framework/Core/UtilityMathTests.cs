/*
 * Checks that Vector2ToAngle measures degrees counter-clockwise from +y and stays within 0 to
 * below 360, with the zero vector giving 270, the same as +x.
 */
using System.Numerics;
using BrantioFramework.Runtime;

namespace Pellun.Game.Tests.Framework.Core;

public class UtilityMathTests : InFreshWorld
{
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(1f, 0f, 270f)]
    [InlineData(0f, 0f, 270f)]
    [InlineData(1f, 1f, 315f)]
    [InlineData(-1f, 1f, 45f)]
    [InlineData(-1f, -1f, 135f)]
    [InlineData(1f, -1f, 225f)]
    [InlineData(0f, 5f, 0f)]
    public void Angles_grow_counter_clockwise_from_plus_y(float x, float y, float expected)
    {
        float a = Utility.Math.Vector2ToAngle(new Vector2(x, y));
        Assert.InRange(a, 0f, 359.9999f);
        Assert.Equal(expected, a, 0.001f);
    }

    [Fact]
    public void Every_direction_maps_into_the_half_open_range()
    {
        // Steps of a tenth of a degree, so 900 is a quarter turn. The upper end matters because
        // adding 360 to a tiny negative angle rounds to exactly 360f.
        for (int deg = 0; deg < 3600; deg++)
        {
            float r = deg * MathF.PI / 1800f;
            float a = Utility.Math.Vector2ToAngle(new Vector2(MathF.Cos(r), MathF.Sin(r)));
            Assert.True(a >= 0f && a < 360f, $"{deg / 10f}° gave {a}");
        }
    }
}
