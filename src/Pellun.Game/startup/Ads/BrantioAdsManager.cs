/*
 * Turns ad requests into static calls on the native ad class, named by string. The constructor
 * opens the class handle, and the request methods then go through Call, which needs that handle.
 * None of them returns a result, so a caller cannot tell from here whether an ad appeared.
 */
using Pellun.Engine;
using Pellun.Game.Platform;

namespace BrantioFramework.Runtime.Ads;

/// <summary>Calls the native ad class by method name. Results come back as callback messages (see <see cref="BrantioAdsReceiver"/>).</summary>
public sealed class BrantioAdsManager
{
    private sealed class State { public INativeClass? Jc; }
    private static readonly WorldLocal<State> s_state = new();

    /// <summary>
    /// The handle belongs to the world, not to the instance: constructing another manager replaces
    /// it for existing ones too.
    /// </summary>
    private static INativeClass? s_Jc { get => s_state.Value.Jc; set => s_state.Value.Jc = value; }

    public const string JavaClassName = "com.brantio.ads.Manager";
    /// <summary>
    /// These strings are the names passed to CallStatic, so they must match the native methods
    /// exactly.
    /// </summary>
    public const string JavaClassStaticMethod_IniSdk = "init";
    public const string JavaClassStaticMethod_ShowSplashAd = "showSplashAd";
    public const string JavaClassStaticMethod_ShowRewardAd = "showRewardAd";
    public const string JavaClassStaticMethod_ShowInterstitialAd = "showInterstitialAd";
    public const string JavaClassStaticMethod_ShowBannerAd = "showBannerAd";
    public const string JavaClassStaticMethod_HideBannerAd = "hideBannerAd";
    public const string JavaClassStaticMethod_ShowFullScreenVideo = "showFullScreenVideo";

    public BrantioAdsManager() => s_Jc = NativeBridge.Open(JavaClassName);

    /// <summary>
    /// The platform travels as its enum name, for example "TopOn", so renaming a member changes
    /// what the native side receives.
    /// </summary>
    public void Init(AdsPlatform platform, string appId) => Call(JavaClassStaticMethod_IniSdk, platform.ToString(), appId);

    public void ShowSplashAd(string splashId, string title, string desc, Orientation orientation)
        => Call(JavaClassStaticMethod_ShowSplashAd, splashId, title, desc, (int)orientation);

    public void ShowRewardAd(string cpPlaceId)
    {
        EngineLog.Log("s_BrantioAdsManager ShowRewardAd" + cpPlaceId);
        Call(JavaClassStaticMethod_ShowRewardAd, cpPlaceId);
    }

    public void ShowInterstitialAd(string cpPlaceId)
    {
        EngineLog.Log("s_BrantioAdsManager ShowInterstitialAd" + cpPlaceId);
        Call(JavaClassStaticMethod_ShowInterstitialAd, cpPlaceId);
    }

    /// <summary>
    /// The layout travels as its number: Top is 0 and Bottom is 1.
    /// </summary>
    public void ShowBannerAd(string cpPlaceId, int width, int height, Layout layout)
        => Call(JavaClassStaticMethod_ShowBannerAd, cpPlaceId, width, height, (int)layout);

    public void HideBannerAd() => Call(JavaClassStaticMethod_HideBannerAd);

    public void ShowFullScreenVideo(string cpPlaceId, Orientation orientation)
        => Call(JavaClassStaticMethod_ShowFullScreenVideo, cpPlaceId, (int)orientation);

    /// <summary>
    /// Without a handle the request is logged as an error and dropped, so callers get no exception
    /// for it.
    /// </summary>
    private static void Call(string method, params object?[] args)
    {
        var jc = s_Jc;
        if (jc == null)
        {
            EngineLog.Error("Native class handle of '" + JavaClassName + "' is missing; '" + method + "' was not called.");
            return;
        }
        jc.CallStatic(method, args);
    }

}
