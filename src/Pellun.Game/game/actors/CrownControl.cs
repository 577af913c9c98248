/*
 * Turns its own node a fixed angle about Y on each update.
 */
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>Spins the leader's crown.</summary>
public class CrownControl : Component
{
    protected override void Update()
    {
        // The step ignores frame time: 3 degrees per update, so 120 updates make a full turn.
        Node.LocalRotation = DetMath.Multiply(Node.LocalRotation, DetMath.AxisAngle(System.Numerics.Vector3.UnitY, 3f * MathEx.Deg2Rad));
    }
}
