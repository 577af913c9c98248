using System.Numerics;
using BrantioFramework.Runtime;

namespace com.brantio.pellun;

/// <summary>Heading maths shared by the eating rules and steering.</summary>
internal static class Angles
{
    /// <summary>Compass heading in degrees of a 2D vector: (atan2(y, x) - 90 + 360) mod 360.</summary>
    public static float Vector2ToAngle(float x, float y) => Utility.Math.Vector2ToAngle(new Vector2(x, y));
}

/// <summary>The random draws of the swallow animations, from the game's shared random source.</summary>
internal sealed class GameRandom
{
    // holds nothing: every draw comes from the current world's source
    public static GameRandom Shared { get; } = new();

    public float Range(float min, float max) => min + (float)Utility.Random.GetRandomDouble() * (max - min);
}
