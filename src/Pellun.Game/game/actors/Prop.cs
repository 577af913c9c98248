using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>A swallowable world object: size rank, points, and the swallow animation.</summary>
public class Prop : Component
{
    public static List<Prop> PropDic = new();
    public static Dictionary<Node, List<Node>> EatThings = new();

    public Collider? col;
    public PropConfigValue value;
    public bool IsSign;
    public Rigidbody? rig;
    public float volume;
    public float time = 1f;
    public bool Swallowing;

    /// <summary>Measures rank, grade and shrink factor from the prop's size.</summary>
    public void Reset()
    {
    }

    /// <summary>Plays the swallow animation into a creature.</summary>
    public void Swallowed(CharacterControl parent)
    {
    }

    public void IsShowAtCamera()
    {
    }

    public void IsShowOutCamera()
    {
    }
}

/// <summary>Small shared game helpers.</summary>
public static class Helper
{
    /// <summary>One short vibration when the player has it switched on.</summary>
    public static void vibration()
    {
    }
}
