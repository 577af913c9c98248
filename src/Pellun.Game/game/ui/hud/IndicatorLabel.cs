using System.Numerics;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>Keeps a label upright while its parent turns (the rival's name beside its arrow).</summary>
public class IndicatorLabel : Component
{
    protected override void LateUpdate()
    {
        if (Node.Rotation != Quaternion.Identity) Node.Rotation = Quaternion.Identity;
    }
}
