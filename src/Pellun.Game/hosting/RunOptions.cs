using BrantioFramework.Runtime;
using BrantioFramework.Runtime.Market;
using Pellun.Engine;
using com.brantio.pellun;
using Pellun.Game.Standins;

namespace Pellun.Game.Hosting;

/// <summary>
/// The choices a run was started with, as the game reads them. The boot makes them from the game start and
/// keeps them in the run's world, so each world (a thread's run) sees its own; a world that was never
/// started sees the defaults: the build's market, the stored or device's language, no autopilot.
/// </summary>
public sealed record RunOptions
{
    public int Seed { get; init; }
    /// <summary>The autopilot plays the game (demos, benches, smoke tests).</summary>
    public bool Autoplay { get; init; }
    /// <summary>The ads and market test screens go over the game.</summary>
    public bool AdsDemo { get; init; }
    /// <summary>The farm corner gets the path-finding walker and the angle logger.</summary>
    public bool DevAids { get; init; }
    /// <summary>The market the build plays as; null for the one its configuration names.</summary>
    public MarketPlatform? Market { get; init; }
    /// <summary>The language the run starts in whatever else says; null to choose as usual.</summary>
    public Language? Language { get; init; }
    /// <summary>The language the device reports; null to ask the device.</summary>
    public SystemLanguage? DeviceLanguage { get; init; }
    /// <summary>The profile the run starts with instead of the stored one; null to load the stored one.</summary>
    public PlayerInfo? Profile { get; init; }
    /// <summary>
    /// Takes a screen capture request: the frame being made is written as a PNG at the path by the end of the
    /// frame; true when it will be. Null where nothing is drawn (headless): a placeholder is written instead.
    /// </summary>
    public Func<string, bool>? CaptureScreen { get; init; }

    private sealed class Slot
    {
        public RunOptions Options = new();
    }

    private static readonly WorldLocal<Slot> s_slot = new();

    /// <summary>The options of the run in the current world.</summary>
    public static RunOptions Current => s_slot.Value.Options;

    /// <summary>Makes these the current world's options, replacing every earlier choice.</summary>
    public static void Use(RunOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        s_slot.Value.Options = options;
    }

    /// <summary>
    /// The options a game start gives, with the window's capture hook; null, with the reason, for a start that
    /// names an unknown market.
    /// </summary>
    public static RunOptions? From(GameStart start, Func<string, bool>? captureScreen, out string? error)
    {
        ArgumentNullException.ThrowIfNull(start);
        error = null;
        MarketPlatform? market = null;
        if (start.Market != null)
        {
            if (!BuildConfiguration.TryParseMarket(start.Market, out var named))
            {
                error = $"Unknown market '{start.Market}'. Markets: {BuildConfiguration.MarketNames}.";
                return null;
            }
            market = named;
        }
        return new RunOptions
        {
            Seed = start.Seed,
            Autoplay = start.Autoplay,
            AdsDemo = start.AdsDemo,
            DevAids = start.DevAids,
            Market = market,
            Language = start.Language switch
            {
                null => null,
                "en" => BrantioFramework.Runtime.Language.English,
                _ => BrantioFramework.Runtime.Language.ChineseSimplified,
            },
            DeviceLanguage = start.DeviceLanguage,
            Profile = start.Profile,
            CaptureScreen = captureScreen,
        };
    }
}
