using Pellun.Engine;
using Pellun.Game.Hosting;
using Pellun.Game.Standins;

namespace BrantioFramework.Runtime;

/// <summary>The framework's door to the device: id, analytics, safe area, haptics, vibration and sharing.</summary>
public static class Device
{
    private sealed class State
    {
        public bool LogEnable, VibratorEnable;
        public IDeviceActivity Activity = new DesktopActivity();
        public IAnalyticsSdk AnalyticsSdk = new DesktopAnalytics();
        public float TopOffset;
    }

    private static readonly WorldLocal<State> s_state = new();
    private static State S => s_state.Value;

    /// <summary>The application's current activity.</summary>
    public static IDeviceActivity CurrentActivity => S.Activity;

    internal static IAnalyticsSdk AnalyticsSdk => S.AnalyticsSdk;

    public static void SetLogEnabled(bool value) => S.LogEnable = value;

    public static void SetVibratorEnabled(bool value) => S.VibratorEnable = value;

    public static bool GetVibratorEnabled() => S.VibratorEnable;

    public static string GetID() => "ANDROID-" + CurrentActivity.getUniqueID();

    /// <summary>Swaps the native side (tests); null restores the desktop one.</summary>
    internal static void SetForTests(IDeviceActivity? activity, IAnalyticsSdk? analytics)
    {
        var s = s_state.Reset();
        s.Activity = activity ?? new DesktopActivity();
        s.AnalyticsSdk = analytics ?? new DesktopAnalytics();
    }

    private static string DataFile(string name) => Application.PersistentDataPath + "/" + name;

    public static class Analytics
    {
        public const string Channel = "ANDROID";

        /// <summary>Starts analytics with the configured app key on the default channel.</summary>
        public static void Init() => Init(FrameworkSettings.Current.AnalyticsAppKey, Channel);

        public static void Init(string appKey, string channel)
        {
            var s = S;
            s.AnalyticsSdk.Init(appKey, channel);
            s.AnalyticsSdk.SetLogEnabled(s.LogEnable);
        }

        /// <summary>Custom events are not reported in this build.</summary>
        public static void Event(string eventId)
        {
        }
    }

    public static class Generation
    {
        /// <summary>Pixels at the top of the screen that the safe area leaves out.</summary>
        public static float TopOffset { get => S.TopOffset; set => S.TopOffset = value; }

        public static void JudgeDevice()
        {
            if (Utility.Platform.IsEditor) return;
            if (Utility.Platform.IsiOS) TopOffset = Screen.SafeArea.Y;
            else if (Utility.Platform.IsAndroid) TopOffset = Screen.Height - Screen.SafeArea.Height;
        }
    }

    public static class HapticFeedback
    {
        public static void UIImpactFeedback(IOSFeedback iosType, AndroidFeedback androidType) => UIImpactFeedback(androidType);

        public static void UIImpactFeedback(AndroidFeedback androidType)
        {
            if (Utility.Platform.IsEditor || !Utility.Platform.IsAndroid || !S.VibratorEnable) return;
            CurrentActivity.performHapticFeedback((int)androidType);
        }

        /// <summary>Only the other platform has these styles.</summary>
        public static void UIImpactFeedback(IOSFeedback iosType)
        {
        }
    }

    public static class Vibrator
    {
        public static void Vibrate(long milliseconds)
        {
            if (Utility.Platform.IsEditor || !S.VibratorEnable) return;
            CurrentActivity.vibrate(milliseconds);
        }
    }

    public static class Share
    {
        public const string ScreenShotName = "ScreensShot.png";
        public const string ShareImageName = "ShareImage.png";
        public const string HtmlName = "test.html";

        /// <summary>Captures the screen, then shares the capture with the body on the next frame.</summary>
        public static void ShareScreenCapture(string body, string url, string subject)
        {
            if (Utility.Platform.IsEditor) return;
            string path = DataFile(ScreenShotName);
            ScreenCapture.CaptureScreenshot(path);
            Utility.FrameDelay.Instance().StartRoutine(Utility.FrameDelay.NextFrameMethod(() => CurrentActivity.ShareImage(body, path)));
        }

        /// <summary>Captures the screen and drops it: what a web share should carry is not settled.</summary>
        public static void ShareWeb(string body, string url, string subject)
        {
            if (Utility.Platform.IsEditor) return;
            ScreenCapture.CaptureScreenshot(DataFile(ScreenShotName));
        }

        /// <summary>Shares a picture given as RGBA rows from the top, written as a PNG in the data folder.</summary>
        public static void ShareImage(int width, int height, byte[] rgba)
        {
            if (Utility.Platform.IsEditor || Application.KeepsNoFiles) return;
            string path = DataFile(ShareImageName);
            AtomicFile.WriteAllBytes(path, PngEncoder.Encode(width, height, rgba));
            CurrentActivity.ShareImage(string.Empty, path);
        }

        public static void ShareText(string text)
        {
            if (Utility.Platform.IsEditor) return;
            CurrentActivity.ShareText(text);
        }

        public static void ShareHtml(string html)
        {
            if (Utility.Platform.IsEditor) return;
            CurrentActivity.ShareHtml(html, DataFile(HtmlName));
        }

        public static void ShareTextStar()
        {
            if (Utility.Platform.IsEditor) return;
            CurrentActivity.ShareTextStar(DataFile(HtmlName));
        }
    }
}
