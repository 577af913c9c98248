using BrantioFramework.Runtime;
using BrantioFramework.Runtime.Ads;
using BrantioFramework.Runtime.Market;
using Pellun.Game.Standins.Ads;
using Pellun.Game.Platform;

namespace Pellun.Game.Startup;

/// <summary>The start-up and ad stack's process-wide state, put back to a fresh process (tests).</summary>
internal static class StartupState
{
    public static void ResetForTests()
    {
        AdConfig.ResetForTests();
        SplashComponent.ResetForTests();
        BrantioAdsSDK.ResetForTests();
        BrantioAdsManager.ResetForTests();
        BrantioAdsCallback.ResetForTests();
        BrantioAdsReceiver.ResetForTests();
        BrantioMarketsManager.ResetForTests();
        NativeBridge.ResetForTests();
        TestAdNetwork.ResetForTests();
        TopOnSdk.ResetForTests();
        ATVideo.ResetForTests();
        Pellun.Game.Hosting.RunOptions.Use(new Pellun.Game.Hosting.RunOptions());
        BrantioGame.Game.ResetForTests();
    }

    /// <summary>Puts a configuration in place as if the first lookup had loaded it.</summary>
    public static void UseAdConfig(AdConfig config) => AdConfig.SetForTests(config);
}
