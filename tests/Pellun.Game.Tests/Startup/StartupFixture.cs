using BrantioFramework.Runtime;
using BrantioFramework.Runtime.Ads;
using Pellun.Engine;
using Pellun.Game.Standins.Ads;
using Pellun.Game.Platform;
using Pellun.Game.Startup;

namespace Pellun.Game.Tests.Startup;

/// <summary>A native class that only writes down what it was asked.</summary>
internal sealed class RecordingNativeClass : INativeClass
{
    public readonly List<(string Method, object?[] Args)> Calls = new();
    private readonly List<string>? m_Order;

    public RecordingNativeClass(List<string>? order = null) => m_Order = order;

    public void CallStatic(string methodName, params object?[] args)
    {
        Calls.Add((methodName, args));
        m_Order?.Add("market " + methodName + (args.Length > 0 ? " " + args[0] : ""));
    }

    public IEnumerable<string> Methods => Calls.Select(c => c.Method);
}

/// <summary>
/// A fresh engine, framework registry and ad stack, with a quick test network behind both the ad network's SDK
/// and the native ad side, and every log line kept.
/// </summary>
internal sealed class StartupFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly List<(LogLevel Level, string Text)> Lines = new();
    public readonly TestAdNetwork Network;
    public readonly DesktopTopOnSdk Sdk;

    public StartupFixture(TestAdSettings? settings = null)
    {
        Host = new HeadlessHost();
        Network = new TestAdNetwork(settings ?? Quick());
        Sdk = new DesktopTopOnSdk(Network);
        TopOnSdk.Current = Sdk;
        NativeBridge.Register(BrantioAdsManager.JavaClassName, () => new DesktopAdsNativeClass(Network));
        EngineLog.Enabled = true;
        EngineLog.MessageLogged += OnLine;
    }

    /// <summary>Loads in 0.5 s, videos of 2 s, interstitials of 1 s.</summary>
    public static TestAdSettings Quick() => new()
    {
        LoadDelaySeconds = 0.5f,
        RewardedVideoSeconds = 2f,
        InterstitialSeconds = 1f,
        SplashSeconds = 1f,
        FullScreenVideoSeconds = 1f,
        BannerRefreshSeconds = 0f,
    };

    public static AdConfig Config(AdsPlatform platform, bool showSplash = false) => new()
    {
        AdsPlatform = platform,
        AppId = "app-" + platform,
        BannerId = "banner-" + platform,
        InterstitialId = "inter-" + platform,
        RewardVideoId = "reward-" + platform,
        ShowSplash = showSplash,
        SplashId = "splash-" + platform,
    };

    /// <summary>Runs the application-load ad start-up with this configuration.</summary>
    public void StartAds(AdConfig config)
    {
        StartupState.UseAdConfig(config);
        SplashComponent.InitAds();
    }

    /// <summary>Puts a native ad class that records its calls in place of the test one.</summary>
    public RecordingNativeClass RecordNative()
    {
        var rec = new RecordingNativeClass();
        NativeBridge.Register(BrantioAdsManager.JavaClassName, () => rec);
        return rec;
    }

    /// <summary>An ad component on a framework node, past its start-up.</summary>
    public AdsComponent AddAds()
    {
        var ads = (Node.Find("BrantioFramework") ?? new Node("BrantioFramework")).AddComponent<AdsComponent>();
        Host.Step();
        return ads;
    }

    public IEnumerable<string> At(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    public bool Logged(string text) => Lines.Any(l => l.Text == text);

    public int Count(string text) => Lines.Count(l => l.Text == text);

    public void Dispose() => EngineLog.MessageLogged -= OnLine;

    private void OnLine(LogLevel level, string text) => Lines.Add((level, text));
}
