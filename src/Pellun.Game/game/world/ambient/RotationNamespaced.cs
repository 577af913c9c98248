using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>Turns its node a little every frame about its own axes (a fixed step per frame, not per second).</summary>
public class Rotation : Component
{
    protected override void Update() => AmbientSpin.Step(Node);
}
