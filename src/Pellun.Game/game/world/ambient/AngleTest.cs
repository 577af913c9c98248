using System.Numerics;
using BrantioFramework.Runtime;
using Pellun.Engine;

/// <summary>Development aid: logs every frame how far its heading to the target is from the target's turn.</summary>
public class AngleTest : Component
{
    public Node? target;

    protected override void Update()
    {
        if (target == null || target.IsDestroyed) return;
        EngineLog.Error(Angle(Node.Position, target.Position, target.LocalRotation).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>|a + q * (90 if q &lt; 0, else -90)| with a the heading from the target and q the target's rotation y.</summary>
    public static float Angle(Vector3 own, Vector3 targetPosition, Quaternion targetRotation)
    {
        float a = Utility.Math.Vector2ToAngle(new Vector2(own.X - targetPosition.X, own.Z - targetPosition.Z));
        float q = targetRotation.Y;
        return MathF.Abs(a + q * (q < 0f ? 90f : -90f));
    }
}
