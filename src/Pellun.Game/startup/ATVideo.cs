/*
 * Drives a rewarded video from request to reward through TopOnSdk.Current. loadVideo registers the
 * listener and the per-network settings, then asks for a load; from there the nested listener
 * takes over, showing the video if WillShowAD is up, running RewardCallBack on a reward, and
 * crediting experience and reloading the game on close. The static methods and that listener share
 * one State per world. RewardCallBack must be set before the video is shown, because it is read
 * only when the reward event arrives. The banner and interstitial callbacks stand apart and touch
 * none of this state.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using BrantioFramework;
using BrantioFramework.Runtime;
using Pellun.Engine;
using Pellun.Game.Platform;

/// <summary>
/// The rewarded-video placement of the ad network: loads and shows the video, builds the placement's
/// per-network settings and hands the reward on. Its listeners receive the network's events.
/// </summary>
public static class ATVideo
{
    private sealed class State
    {
        public Action? RewardCallBack;
        public bool WillShowAD;
        /// <summary>
        /// Read from the build configuration when a world's State is created. DefaultPlacementId
        /// turns an unreadable configuration into an empty id, so that case does not stop the State
        /// from being made.
        /// </summary>
        public string PlacementId = DefaultPlacementId();
        public ATCallbackListener? Listener;
        public IRewardedVideoGame Game = new RewardedVideoGame();
    }

    private static readonly WorldLocal<State> s_state = new();
    private static State S => s_state.Value;

    /// <summary>Invoked whenever the network grants a reward; stays set until replaced.</summary>
    public static Action? RewardCallBack { get => S.RewardCallBack; set => S.RewardCallBack = value; }

    /// <summary>Show the rewarded video as soon as a requested load completes.</summary>
    public static bool WillShowAD { get => S.WillShowAD; set => S.WillShowAD = value; }

    /// <summary>
    /// The SDK calls for the rewarded video use this id. loadVideo overwrites it, so isReady,
    /// showVideo and cleanad then act on the placement last asked for.
    /// </summary>
    public static string mPlacementId_rewardvideo_all { get => S.PlacementId; set => S.PlacementId = value; }

    /// <summary>
    /// Also serves as the mark that registration is done: loadVideo registers only while this is
    /// null.
    /// </summary>
    public static ATCallbackListener? callbackListener { get => S.Listener; set => S.Listener = value; }

    /// <summary>What closing a rewarded video does to the game: credit, save, restart.</summary>
    internal static IRewardedVideoGame Game { get => S.Game; set => S.Game = value; }

    private static readonly JsonWriterOptions s_Compact = new()
    {
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        Indented = false,
    };

    /// <summary>Local extras of a rewarded-video load.</summary>
    public static Dictionary<string, string> RewardVideoExtras() => new()
    {
        ["age"] = "22",
        ["sex"] = "lady",
        ["rv"] = "1",
    };

    /// <summary>Local extras of an interstitial load.</summary>
    public static Dictionary<string, string> InterstitialExtras() => new()
    {
        ["age"] = "22",
        ["sex"] = "lady",
        ["interstitial"] = "3",
    };

    /// <summary>Local extras of a banner load, with the banner's size.</summary>
    public static Dictionary<string, object> BannerExtras(int width, int height) => new()
    {
        ["age"] = "22",
        ["sex"] = "lady",
        ["banner"] = "2",
        [TopOnSdk.BannerSizeKey] = new TopOnBannerSize(width, height, true),
    };

    /// <summary>The placement's settings per ad network, keyed by the network's number; a new map every call.</summary>
    public static OrderedDictionary<string, object> addsetting()
    {
        // Entries keep the order in which they are added, and Add throws on a key used twice, so a
        // network may appear only once.
        var map = new OrderedDictionary<string, object>(StringComparer.Ordinal);
        // These ten networks have no settings of their own. The empty callback writes no members,
        // so each one gets the text "{}".
        foreach (var key in new[] { "2", "6", "5", "4", "3", "7", "9", "10", "11", "12" })
            map.Add(key, Json(_ => { }));
        // Values are JSON text, not nested objects; this one is
        // {"orientation":1,"isSoundEnable":true,"isBackButtonImmediatelyEnable":false}.
        map.Add("13", Json(w =>
        {
            w.WriteNumber("orientation", 1);
            w.WriteBoolean("isSoundEnable", true);
            w.WriteBoolean("isBackButtonImmediatelyEnable", false);
        }));
        map.Add("14", Json(w =>
        {
            w.WriteBoolean("enableConfirmationDialog", false);
            w.WriteBoolean("enableResultsDialog", false);
        }));
        map.Add("15", Json(w =>
        {
            w.WriteBoolean("requirePermission", true);
            w.WriteNumber("orientation", 1);
            w.WriteBoolean("supportDeepLink", true);
            w.WriteString("rewardName", "金币");
            w.WriteNumber("rewardCount", 1);
        }));
        return map;
    }

    /// <summary>
    /// Asks about the stored placement id. AdsComponent uses the answer to choose between showVideo
    /// at once and loadVideo with willShow true.
    /// </summary>
    public static bool isReady()
    {
        EngineLog.Log("Developer isReady ?....");
        bool ready = TopOnSdk.Current.HasRewardedVideoReady(mPlacementId_rewardvideo_all);
        EngineLog.Log("Developer isReady video...." + (ready ? "True" : "False"));
        return ready;
    }

    public static void loadVideo(string rewardId, bool willShow)
    {
        mPlacementId_rewardvideo_all = rewardId;
        var sdk = TopOnSdk.Current;
        // The listener and settings are sent on the first call only, with that call's id; later
        // calls go straight to the load. Setting callbackListener beforehand skips this block, and
        // with it the settings.
        if (callbackListener == null)
        {
            callbackListener = new ATCallbackListener();
            EngineLog.Log("Developer init video....unitid:" + mPlacementId_rewardvideo_all);
            sdk.SetRewardedVideoListener(callbackListener);
            sdk.AddRewardedVideoSettings(mPlacementId_rewardvideo_all, addsetting());
        }
        sdk.LoadRewardedVideo(mPlacementId_rewardvideo_all, RewardVideoExtras());
        // Each call overwrites the flag, so the latest request decides: a call with true followed
        // by one with false, before any load completes, leaves the video loaded but not shown.
        WillShowAD = willShow;
    }

    public static void showVideo()
    {
        EngineLog.Log("Developer show video....");
        TopOnSdk.Current.ShowRewardedVideo(mPlacementId_rewardvideo_all);
    }

    public static void cleanad()
    {
        EngineLog.Log("Developer cleanad ....");
        TopOnSdk.Current.CleanRewardedVideo(mPlacementId_rewardvideo_all);
    }

    /// <summary>
    /// Supplies the braces, so the callback writes only the members inside one object.
    /// </summary>
    private static string Json(Action<Utf8JsonWriter> members)
    {
        using var buffer = new MemoryStream();
        // The inner using ends before the buffer is read, because disposing the writer flushes it.
        // Reading earlier could miss bytes the writer still holds.
        using (var w = new Utf8JsonWriter(buffer, s_Compact))
        {
            w.WriteStartObject();
            members(w);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// A missing configuration or a missing id gives an empty string silently; invalid data gives
    /// the same after an error in the log. Other exceptions pass through to whoever first touches
    /// the state.
    /// </summary>
    private static string DefaultPlacementId()
    {
        try
        {
            return BuildConfiguration.Load()?.DefaultRewardVideoId ?? string.Empty;
        }
        catch (InvalidDataException e)
        {
            EngineLog.Error(e.Message);
            return string.Empty;
        }
    }


    /// <summary>Rewarded-video events. Closing a video credits the end screen's experience and restarts the game.</summary>
    public sealed class ATCallbackListener : ITopOnRewardedVideoListener
    {
        /// <summary>
        /// After loadVideo(id, false) this stops at the flag, and the video waits for a later
        /// showVideo. What is shown is the stored placement id; unitId is not consulted.
        /// </summary>
        public void onRewardedVideoAdLoaded(string unitId)
        {
            EngineLog.Log("Developer onRewardedVideoAdLoaded------");
            if (!WillShowAD) return;
            // One request, one show: a flag left up would show every later preload as well.
            WillShowAD = false;
            showVideo();
        }

        /// <summary>
        /// WillShowAD stays as it was, so a request made with willShow true still shows on the next
        /// load that succeeds.
        /// </summary>
        public void onRewardedVideoAdLoadFail(string unitId, string code, string message)
            => EngineLog.Log("Developer onRewardedVideoAdLoadFail------:code" + code + "--message:" + message);

        public void onRewardedVideoAdPlayStart(string unitId) => EngineLog.Log("Developer onRewardedVideoAdPlayStart------");

        /// <summary>
        /// The end of playback changes nothing in the game; experience and restart wait for the
        /// close event.
        /// </summary>
        public void onRewardedVideoAdPlayEnd(string unitId) => EngineLog.Log("Developer onRewardedVideoAdPlayEnd------");

        public void onRewardedVideoAdPlayFail(string unitId, string code, string message)
            => EngineLog.Log("Developer onRewardedVideoAdPlayFail------code:" + code + "---message:" + message);

        public void onRewardedVideoAdPlayClicked(string unitId) => EngineLog.Log("Developer onRewardVideoAdPlayClicked------");

        /// <summary>
        /// Runs the caller's reward action, separately from the experience credited on close. For
        /// AdsComponent that action reports true to its caller and resets the time since the last
        /// ad.
        /// </summary>
        public void onReward(string unitId)
        {
            EngineLog.Log("Developer onReward------");
            RewardCallBack?.Invoke();
        }

        /// <summary>
        /// Closing always credits CutExp, and a reward doubles it: with CutExp 50, a rewarded close
        /// adds 100 and an unrewarded one 50. With CutExp 0 both add 0.
        /// </summary>
        public void onRewardedVideoAdPlayClosed(string unitId, bool isReward)
        {
            EngineLog.Log("Developer onRewardedVideoAdPlayClosed------isReward:" + (isReward ? "True" : "False"));
            var game = Game;
            int cut = game.CutExp;
            game.AddExp(isReward && cut != 0 ? 2 * cut : cut);
            // Saved before the reload is requested, so the profile is written with the new
            // experience already added.
            game.SaveProfile();
            // The callback's steps run in order: the match is reset, the target tier is shown, and
            // only then is CutExp cleared. Until that last step CutExp still holds the credited
            // amount.
            game.ReloadGameplay(() =>
            {
                UIShow_completed();
                game.ShowTargetTier();
                game.CutExp = 0;
            });
        }

        /// <summary>Clears the match and raises the start screen again.</summary>
        public void UIShow_completed() => Game.ResetAndPrepare();
    }

    /// <summary>Banner events: a loaded banner is shown 100 pixels high across the bottom of the screen.</summary>
    public sealed class BannerCallback : ITopOnBannerListener
    {
        public void onAdLoad(string unitId)
        {
            Log.Debug("Develop callback   :" + unitId);
            // 100 pixels high, less on a window below the least size, whose screens are shown scaled down
            int height = com.brantio.pellun.BannerSafeArea.BannerPixels;
            // The top edge is the screen height less the banner height. On a 1080 by 1920 screen
            // with 100 banner pixels the rectangle starts at y 1820 and is 1080 wide.
            TopOnSdk.Current.ShowBanner(unitId, new TopOnRect(0, Screen.Height - height, Screen.Width, height, true));
        }

        /// <summary>
        /// A failed load is only logged; nothing here asks for another banner.
        /// </summary>
        public void onAdLoadFail(string unitId, string code, string message)
            => Log.Error("Develop callback onAdLoadFail : " + unitId + "--code:" + code + "--msg:" + message);

        public void onAdAutoRefresh(string unitId) => Log.Debug("Develop callback onAdAutoRefresh :" + unitId);

        public void onAdAutoRefreshFail(string unitId, string code, string message)
            => Log.Error("Develop callback onAdAutoRefreshFail : " + unitId + "--code:" + code + "--msg:" + message);

        public void onAdClick(string unitId) => Log.Debug("Develop callback onAdClick :" + unitId);

        public void onAdClose(string unitId) => Log.Debug("Develop callback onAdClose :" + unitId);

        public void onAdImpress(string unitId) => Log.Debug("Develop callback onAdImpress :" + unitId);
    }

    /// <summary>Interstitial events; they are only logged.</summary>
    public sealed class InterstitialCallback : ITopOnInterstitialListener
    {
        public void onInterstitialAdLoad(string unitId) => Log.Debug("Develop callback onInterstitialAdLoad :" + unitId);

        /// <summary>
        /// Interstitial failures are logged at debug level, whereas banner failures go out as
        /// errors.
        /// </summary>
        public void onInterstitialAdLoadFail(string unitId, string code, string message)
            => Log.Debug("Develop callback onInterstitialAdLoadFail :" + unitId + "--code:" + code + "--msg:" + message);

        public void onInterstitialAdShow(string unitId) => Log.Debug("Develop callback onInterstitialAdShow :" + unitId);

        public void onInterstitialAdClick(string unitId) => Log.Debug("Develop callback onInterstitialAdClick :" + unitId);

        public void onInterstitialAdClose(string unitId) => Log.Debug("Develop callback onInterstitialAdClose :" + unitId);

        public void onInterstitialAdStartPlayingVideo(string unitId) => Log.Debug("Develop callback onInterstitialAdStartPlayingVideo :" + unitId);

        public void onInterstitialAdEndPlayingVideo(string unitId) => Log.Debug("Develop callback onInterstitialAdEndPlayingVideo :" + unitId);

        public void onInterstitialAdFailedToPlayVideo(string unitId, string code, string message)
            => Log.Debug("Develop callback onInterstitialAdFailedToPlayVideo :" + unitId + "--code:" + code + "--msg:" + message);

        public void onInterstitialAdFailedToShow(string unitId) => Log.Debug("Develop callback onInterstitialAdFailedToShow :" + unitId);
    }
}
