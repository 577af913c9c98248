namespace BrantioFramework.Runtime.Ads;

/// <summary>Where the native side's results land. A slot keeps its action after use until somebody replaces it.</summary>
public static class BrantioAdsCallback
{
    public static Action<string?>? RewardVerifyCompleteCallback;
    public static Action<string?>? RewardVideoFailedCallback;
    public static Action<string?>? RewardVideoErrorCallback;
    public static Action<string?>? InterstitialShowCallback;

    internal static void ResetForTests()
    {
        RewardVerifyCompleteCallback = null;
        RewardVideoFailedCallback = null;
        RewardVideoErrorCallback = null;
        InterstitialShowCallback = null;
    }
}
