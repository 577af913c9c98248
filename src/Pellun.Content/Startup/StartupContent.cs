using System.Numerics;
using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Content.Scenes;
using Pellun.Engine;
using Pellun.Game.Standins.Ads;
using static com.brantio.pellun.UiPalette;
using static Pellun.Content.UI.UiKit;

namespace Pellun.Content.Startup;

/// <summary>
/// The start-up part of the framework root: the ad stack started as the application loads, the ad component,
/// the anti-tamper guard, the splash screen and the launcher.
/// </summary>
public static class StartupContent
{
    public const int SplashSortingOrder = 4000;

    private static readonly Color SkyTop = Color.FromBytes(120, 190, 255);
    private static readonly Color SkyLow = Color.FromBytes(200, 235, 255);
    private static readonly Color Blob = Color.FromBytes(255, 120, 170);
    private static readonly Color Belly = Color.FromBytes(255, 190, 215);

    /// <summary>Adds the start-up components to the framework root of the boot scene.</summary>
    public static void AddTo(Node framework, bool autoplay)
    {
        // A self-playing game closes its ads itself once they have run.
        if (autoplay) TestAdNetwork.Shared.AutoClose = true;
        SplashComponent.RuntimeInitializeLoad();
        framework.AddComponent<AdsComponent>();
        framework.AddComponent<AntiCheatComponent>();
        BuildSplash(framework);
        framework.AddComponent<BrantioGame.Game>();
    }

    /// <summary>The splash screen: sky, the blob, the title; it covers and blocks everything until the launcher hides it.</summary>
    public static Node BuildSplash(Node parent)
    {
        var splash = new Node("Splash", parent);
        splash.GetRectTransform().SizeDelta = new Vector2(1920, 1080);
        splash.AddComponent<Canvas>().SortingOrder = SplashSortingOrder;
        splash.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;

        var sky = Stretch(splash, "Sky").AddComponent<Image>();
        sky.Sprite = SpriteFactory.Gradient(8, 64, SkyLow, SkyTop, name: "splash.sky");
        sky.RaycastTarget = true;

        var logo = Rect(splash, "Logo", Center, new Vector2(0, 120), new Vector2(360, 300));
        var shadow = Disc(logo, "Shadow", Bottom, new Vector2(0, -10), 300, new Color(0.1f, 0.1f, 0.3f, 0.18f));
        shadow.GetRectTransform().SizeDelta = new Vector2(300, 60);
        var body = Disc(logo, "Body", Center, new Vector2(0, 0), 300, Blob);
        body.GetRectTransform().SizeDelta = new Vector2(340, 280);
        var belly = Disc(logo, "Belly", Center, new Vector2(0, -75), 200, Belly);
        belly.GetRectTransform().SizeDelta = new Vector2(210, 110);
        Disc(logo, "Gloss", Center, new Vector2(-90, 80), 60, new Color(1f, 1f, 1f, 0.55f));
        foreach (float x in new[] { -60f, 60f })
        {
            Disc(logo, x < 0 ? "EyeL" : "EyeR", Center, new Vector2(x, 45), 90, Color.White);
            Disc(logo, x < 0 ? "PupilL" : "PupilR", Center, new Vector2(x + 10, 40), 44, Ink);
        }

        Label(splash, "Title", Key("Splash.Title"), 140, Color.White, TextAnchor.MiddleCenter, Center, new Vector2(0, -150), new Vector2(1600, 190));
        Label(splash, "Subtitle", Key("Splash.Subtitle"), 60, Yellow, TextAnchor.MiddleCenter, Center, new Vector2(0, -280), new Vector2(1200, 90));
        Label(splash, "Loading", Key("Splash.Loading"), 44, Color.White, TextAnchor.MiddleCenter, Bottom, new Vector2(0, 90), new Vector2(800, 70));

        splash.AddComponent<SplashComponent>();
        return splash;
    }
}
