using System.Numerics;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>Steers the player's creature with the joystick.</summary>
public class Move : Component
{
    public Vector3 input;
    public Vector3 vector;
    public Quaternion rotation = Quaternion.Identity;
    public CharacterControl? characterControl;
    public Node? lyme;
}
