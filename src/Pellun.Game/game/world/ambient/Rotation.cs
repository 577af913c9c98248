using Pellun.Engine;

/// <summary>Turns its node a little every frame about its own axes (a fixed step per frame, not per second).</summary>
public class Rotation : Component
{
    protected override void Update() => AmbientSpin.Step(Node);
}

/// <summary>The spinners' per-frame turn.</summary>
internal static class AmbientSpin
{
    public const float DegreesPerFrame = 0.3f;

    public static void Step(Node node)
        => node.LocalRotation = DetMath.Multiply(node.LocalRotation, MathEx.Euler(DegreesPerFrame, DegreesPerFrame, DegreesPerFrame));
}
