using System.Numerics;

namespace Pellun.Net;

/// <summary>
/// One seat's steering for one step, as the network carries it: each axis in 1/127ths, never outside the unit
/// circle. Every peer applies exactly these values, so a step's input is the same bits on all of them.
/// </summary>
public readonly record struct Steer(sbyte X, sbyte Y)
{
    public const float Unit = 127f;

    public static readonly Steer None = default;

    /// <summary>The nearest steering to <paramref name="v"/>, clamped to the unit circle (NaN counts as none).</summary>
    public static Steer From(Vector2 v)
    {
        float x = float.IsFinite(v.X) ? v.X : 0f, y = float.IsFinite(v.Y) ? v.Y : 0f;
        float len2 = x * x + y * y;
        if (len2 > 1f)
        {
            float len = MathF.Sqrt(len2);
            x /= len;
            y /= len;
        }
        return Clamped((int)MathF.Round(x * Unit), (int)MathF.Round(y * Unit));
    }

    /// <summary>Raw axis values from a packet, clamped to the unit circle in whole units.</summary>
    public static Steer Clamped(int x, int y)
    {
        x = Math.Clamp(x, -127, 127);
        y = Math.Clamp(y, -127, 127);
        // shrink towards zero until inside the circle: integer only, so every peer gets the same
        while (x * x + y * y > 127 * 127)
        {
            x -= Math.Sign(x);
            if (x * x + y * y > 127 * 127) y -= Math.Sign(y);
        }
        return new Steer((sbyte)x, (sbyte)y);
    }

    public Vector2 ToVector2() => new(X / Unit, Y / Unit);

    public bool IsZero => X == 0 && Y == 0;
}
