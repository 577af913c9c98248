using Pellun.Engine;

namespace BrantioFramework.Runtime;

public static partial class Utility
{
    /// <summary>The game's shared random source.</summary>
    public static class Random
    {
        private sealed class State
        {
            public global::System.Random Ints = new(unchecked((int)global::System.DateTime.Now.Ticks));
            // Float draws come from a generator of their own that SetSeed leaves alone.
            public global::System.Random Floats = new();
        }

        private static readonly WorldLocal<State> s_state = new();
        private static global::System.Random s_Random => s_state.Value.Ints;
        private static global::System.Random s_FloatRandom => s_state.Value.Floats;

        public static void SetSeed(int seed) => s_state.Value.Ints = new global::System.Random(seed);

        // The run seed sets where the float draws start; nothing else reseeds them.
        internal static void SeedFloatSource(int seed) => s_state.Value.Floats = new global::System.Random(seed);

        /// <summary>0 ≤ r &lt; 2147483647.</summary>
        public static int GetRandom() => s_Random.Next();

        /// <summary>0 ≤ r &lt; maxValue (0 for a maxValue of 0).</summary>
        public static int GetRandom(int maxValue) => s_Random.Next(maxValue);

        /// <summary>minValue ≤ r &lt; maxValue (minValue when they are equal).</summary>
        public static int GetRandom(int minValue, int maxValue) => s_Random.Next(minValue, maxValue);

        /// <summary>A float from minValue to maxValue, both ends included.</summary>
        public static float GetRandom(float minValue, float maxValue)
        {
            const int Steps = 1 << 24;
            float t = s_FloatRandom.Next(Steps + 1) / (float)Steps;
            return minValue + (maxValue - minValue) * t;
        }

        /// <summary>minValue ≤ r ≤ maxValue.</summary>
        public static int GetRandomInclusive(int minValue, int maxValue) => s_Random.Next(minValue, maxValue + 1);

        /// <summary>From the smaller value (included) to the larger (excluded), in either order.</summary>
        public static int GetRandomInRange(int value1, int value2)
            => value1 <= value2 ? s_Random.Next(value1, value2) : s_Random.Next(value2, value1);

        /// <summary>0.0 ≤ r &lt; 1.0.</summary>
        public static double GetRandomDouble() => s_Random.NextDouble();

        public static void GetRandomBytes(byte[] buffer) => s_Random.NextBytes(buffer);

        /// <summary>Shuffles the first <paramref name="length"/> elements in place (Fisher–Yates).</summary>
        public static void RealRandomArray<T>(T[] array, int length)
        {
            for (int n = length; n > 1; n--)
            {
                int j = GetRandom(n);
                (array[n - 1], array[j]) = (array[j], array[n - 1]);
            }
        }

        /// <summary>One of the enumeration's values, each position in the list equally likely.</summary>
        public static T GetRandom<T>() where T : struct, Enum
        {
            var values = Enum.GetValues<T>();
            return values[GetRandom(values.Length)];
        }

        private static readonly int[] s_TwoOrigins = { 0, 1 };
        private static readonly int[] s_FourOrigins = { 0, 1, 2, 3 };

        /// <summary>A random start edge or corner for an image fill method, as the image's origin number; 0 for an unknown method.</summary>
        public static int GetRandomFillOrigin(FillMethod fillMethod)
        {
            int[]? origins = fillMethod switch
            {
                FillMethod.Horizontal or FillMethod.Vertical => s_TwoOrigins,
                FillMethod.Radial90 or FillMethod.Radial180 or FillMethod.Radial360 => s_FourOrigins,
                _ => null,
            };
            return origins == null ? 0 : origins[GetRandom(origins.Length)];
        }
    }
}
