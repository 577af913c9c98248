using Pellun.Engine;

namespace Pellun.io;

/// <summary>The same HUD sorter under the older namespace.</summary>
public class SortHud : Component
{
    protected override void Update() => com.brantio.pellun.HudOrder.Sort(Node);
}
