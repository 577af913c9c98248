using System.Numerics;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>Small helpers the rivals' tree tasks share.</summary>
internal static class TaskHelpers
{
    /// <summary>Arrival: the agent's position is within 0.1 of its destination on the ground plane.</summary>
    public static bool Arrived(NavMeshAgent nav) => MathEx.HorizontalDistance(nav.NextPosition, nav.Destination) < 0.1f;

    /// <summary>Turns a node at once so its forward axis lies along the horizontal direction.</summary>
    public static void Face(Node node, Vector3 direction)
    {
        var v = new Vector3(direction.X, 0f, direction.Z);
        if (v.LengthSquared() < 1e-10f) return;
        node.Rotation = MathEx.LookRotation(v, Vector3.UnitY);
    }

    public static Vector3 Horizontal(Vector3 from, Vector3 to) => new(to.X - from.X, 0f, to.Z - from.Z);
}
