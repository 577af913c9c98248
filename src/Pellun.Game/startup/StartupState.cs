using BrantioFramework.Runtime;
using BrantioFramework.Runtime.Ads;
using BrantioFramework.Runtime.Market;
using Pellun.Game.Standins.Ads;
using Pellun.Game.Platform;

namespace Pellun.Game.Startup;

/// <summary>The start-up and ad stack's state as tests set it up.</summary>
internal static class StartupState
{
    /// <summary>Puts a configuration in place as if the first lookup had loaded it.</summary>
    public static void UseAdConfig(AdConfig config) => AdConfig.SetForTests(config);
}
