using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

public partial class UIShow
{
    public int exp;

    /// <summary>Fills the end screen with the results.</summary>
    public void EndUIShow()
    {
    }

    public void DoubleRewardPressed()
    {
        if (DoubleReward != null) DoubleReward.Interactable = false;
    }

    public void loadInterstitialAd()
    {
    }

    public void InitVideoAd()
    {
    }

    public void InitBannerAd()
    {
    }

    /// <summary>The gameplay scene is back: clear the match and raise the start screen.</summary>
    public void UIShow_completed(SceneLoadOperation obj)
    {
        MonoSingleton<EndGame>.Instance().ResetGame();
        MonoSingleton<Init>.Instance().PrepareMatch();
    }
}
