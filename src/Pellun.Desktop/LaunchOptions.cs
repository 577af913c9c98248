namespace Pellun.Desktop;

/// <summary>What the command line asked for, for the game code to read.</summary>
public static class LaunchOptions
{
    /// <summary>The run seed: --seed, the replay's, or one from the clock.</summary>
    public static int? Seed { get; internal set; }

    /// <summary>True with --autoplay: the game plays itself.</summary>
    public static bool Autoplay { get; internal set; }

    /// <summary>True with --ads-demo: the ads and market test screens sit over the game.</summary>
    public static bool AdsDemo { get; internal set; }
}
