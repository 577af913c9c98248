using com.brantio.pellun;
using Pellun.Content;
using Pellun.Engine;

namespace Pellun.Desktop;

/// <summary>Starts the real game once the content provides its first scene.</summary>
internal static class GameEntry
{
    /// <summary>Registers the content and loads scene 0; false when there is no game to run yet.</summary>
    public static bool TryStart()
    {
        RegisterContent();
        if (!SceneManager.IsRegistered(0)) return false;
        int code = GameDataCheck.CheckBeforeStart(CharacterBase.SkinCount, Console.Error);
        if (code != 0) Environment.Exit(code);
        AutoPilot.Requested = LaunchOptions.Autoplay;
        int seed = LaunchOptions.Seed ?? RunSeed.FromClock();
        RunSeed.Apply(seed);
        EngineLog.Log($"[game] run seed {seed}");
        SceneManager.LoadScene(0);
        if (LaunchOptions.AdsDemo) AddDemoScreens();
        return true;
    }

    private static void RegisterContent() => ContentRoot.RegisterAll();

    /// <summary>The ads and market test screens on a node of their own that outlives scene loads.</summary>
    private static void AddDemoScreens()
    {
        var node = new Node("DevDemos");
        node.AddComponent<BrantioFramework.Runtime.Ads.Demo>();
        node.AddComponent<BrantioFramework.Runtime.Market.Demo>();
        Node.DontDestroyOnLoad(node);
    }
}
