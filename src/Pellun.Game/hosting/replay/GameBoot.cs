using com.brantio.pellun;
using Pellun.Engine;
using Pellun.Game.Standins;

namespace Pellun.Game.Hosting;

/// <summary>How a run starts: everything besides the input that decides how it goes. The boot turns it into the run's <see cref="RunOptions"/>; a replay stores it field by field.</summary>
public sealed record GameStart
{
    public int Seed { get; init; }
    public bool Autoplay { get; init; }
    public bool AdsDemo { get; init; }
    public bool DevAids { get; init; }
    /// <summary>The market the build plays as, by name; null for the build's own.</summary>
    public string? Market { get; init; }
    /// <summary>The language asked for ("zh" or "en"); null to start in the stored or the device's one.</summary>
    public string? Language { get; init; }
    /// <summary>The device's language as it was at the start; null to ask the device.</summary>
    public SystemLanguage? DeviceLanguage { get; init; }
    /// <summary>The profile to play with instead of the stored one (a match played from its record); null to load the stored one.</summary>
    public PlayerInfo? Profile { get; init; }
}

/// <summary>
/// Starts the game from its boot scene the same way in the window and headless, so that a run recorded
/// in one plays again in the other.
/// </summary>
public static class GameBoot
{
    /// <summary>
    /// Registers the content, checks its data, seeds the run and loads scene 0, with the start's options (and
    /// the window's capture hook, if any) as the current world's run options. Returns 0 when started, -1 when
    /// the content has no boot scene, else the exit code of a fault (already reported).
    /// </summary>
    public static int Start(Action registerContent, GameStart start, TextWriter errors, Func<string, bool>? captureScreen = null)
    {
        // the start alone decides every choice: nothing an earlier run chose carries over
        var options = RunOptions.From(start, captureScreen, out string? error);
        if (options == null)
        {
            errors.WriteLine(error);
            return 2;
        }
        RunOptions.Use(options);
        registerContent();
        if (!SceneManager.IsRegistered(0)) return -1;
        int code = GameDataCheck.CheckBeforeStart(CharacterBase.SkinCount, errors);
        if (code != 0) return code;
        RunSeed.Apply(options.Seed);
        MatchDigest.Reset();
        MatchStart.Hook();
        EngineLog.Log($"[game] run seed {options.Seed}");
        SceneManager.LoadScene(0);
        if (options.AdsDemo) AddDemoScreens();
        return 0;
    }

    /// <summary>The ads and market test screens on a node of their own that outlives scene loads.</summary>
    private static void AddDemoScreens()
    {
        var node = new Node("DevDemos");
        node.AddComponent<BrantioFramework.Runtime.Ads.Demo>();
        node.AddComponent<BrantioFramework.Runtime.Market.Demo>();
        Node.DontDestroyOnLoad(node);
    }
}
