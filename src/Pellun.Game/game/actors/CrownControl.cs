/*
 * Turns its node 3 degrees about its own Y axis per Update call, so speed follows the update rate.
 */
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>Spins the leader's crown.</summary>
public class CrownControl : Component
{
    protected override void Update()
    {
        Node.LocalRotation = Node.LocalRotation * System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, 3f * MathEx.Deg2Rad);
    }
}
