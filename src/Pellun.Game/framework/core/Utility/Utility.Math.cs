using System.Numerics;
using Pellun.Engine;

namespace BrantioFramework.Runtime;

public static partial class Utility
{
    public static class Math
    {
        /// <summary>
        /// Degrees in [0, 360), counter-clockwise from +y: (0, 1) is 0, (−1, 0) is 90, (0, −1) is 180,
        /// (1, 0) and the zero vector are 270.
        /// </summary>
        public static float Vector2ToAngle(Vector2 v)
        {
            float a = DetMath.Atan2(v.Y, v.X) * 57.29578f - 90f + 360f;
            return a % 360f;
        }
    }
}
