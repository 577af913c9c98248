using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>The three swallowing rules; each returns the points won, 0 when nothing was swallowed.</summary>
public static class Eat
{
    public static int EatMoveCar(CharacterControl eater, Collider other) => 0;

    public static int EatElse(CharacterControl eater, Collision other) => 0;

    public static int EatPlayer(CharacterControl eater, Collision other) => 0;
}
