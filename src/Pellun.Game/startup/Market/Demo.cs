using Pellun.Game.Startup;

namespace BrantioFramework.Runtime.Market;

/// <summary>Development screen: one button that leaves through the market.</summary>
public sealed class Demo : Pellun.Engine.Component
{
    protected override void Start()
    {
        var canvas = DemoButtons.Canvas(Node, "MarketDemo");
        DemoButtons.Add(canvas, "退出游戏", DemoButtons.Width, DemoButtons.Height, () => BrantioMarketsManager.Instance.Exit());
    }
}
