using Pellun.Game.Startup;

namespace BrantioFramework.Runtime.Market;

/// <summary>Development screen: one button that leaves through the market.</summary>
public sealed class Demo : Pellun.Engine.Component
{
    protected override void Start()
    {
        var canvas = DemoButtons.Canvas(Node, "MarketDemo");
        // under the ads demo's right column (its second button has the spot the phone layout gives this one)
        DemoButtons.Add(canvas, "退出游戏", DemoButtons.MarketSlot, () => BrantioMarketsManager.Instance.Exit());
    }
}
