namespace BrantioFramework.Runtime.Market;

/// <summary>The app market a build is made for.</summary>
public enum MarketPlatform
{
    None = 0,
    IOS = 1,
    AndroidDomestic = 2,
    Vivo = 3,
    Oppo = 4,
    AndroidForeign = 5,
    Mi = 6,
}
