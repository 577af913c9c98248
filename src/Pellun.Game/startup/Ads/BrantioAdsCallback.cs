/*
 * Holds the actions that answer native ad requests, one set per world. BrantioAdsReceiver picks a
 * slot by the message's method name and invokes it with the first parameter, or null when that is
 * not text. Assign a slot before making its request.
 */
using Pellun.Engine;
namespace BrantioFramework.Runtime.Ads;

/// <summary>Where the native side's results land. A slot keeps its action after use until somebody replaces it.</summary>
public static class BrantioAdsCallback
{
    private sealed class State
    {
        public Action<string?>? RewardVerifyComplete, RewardVideoFailed, RewardVideoError, InterstitialShow;
    }

    private static readonly WorldLocal<State> s_state = new();
    private static State S => s_state.Value;

    public static Action<string?>? RewardVerifyCompleteCallback { get => S.RewardVerifyComplete; set => S.RewardVerifyComplete = value; }
    public static Action<string?>? RewardVideoFailedCallback { get => S.RewardVideoFailed; set => S.RewardVideoFailed = value; }
    /// <summary>
    /// For Oppo and Mi, AdsComponent puts its fallback to an interstitial here.
    /// </summary>
    public static Action<string?>? RewardVideoErrorCallback { get => S.RewardVideoError; set => S.RewardVideoError = value; }
    public static Action<string?>? InterstitialShowCallback { get => S.InterstitialShow; set => S.InterstitialShow = value; }

}
