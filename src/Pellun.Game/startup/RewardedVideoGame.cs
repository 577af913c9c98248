using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Engine;

/// <summary>What the rewarded video's close does to the game, kept apart so its rule can be checked alone.</summary>
internal interface IRewardedVideoGame
{
    /// <summary>The end screen's experience for the player.</summary>
    int CutExp { get; set; }

    void AddExp(int exp);

    void SaveProfile();

    /// <summary>Reloads the gameplay scene in the background and calls back when it is in.</summary>
    void ReloadGameplay(Action completed);

    /// <summary>Clears the match and prepares the next start screen.</summary>
    void ResetAndPrepare();

    /// <summary>Lets the start screen's tier display run to the profile's tier, division and experience.</summary>
    void ShowTargetTier();
}

/// <summary>Adapter onto the game's own classes: bootstrap, profile, match reset, start screen and its tier display.</summary>
internal sealed class RewardedVideoGame : IRewardedVideoGame
{
    public const int GameplaySceneIndex = 1;

    public int CutExp
    {
        get => UIShow.cutexp;
        set => UIShow.cutexp = value;
    }

    public void AddExp(int exp) => MonoSingleton<Init>.Instance().playerInfo?.AddExp(exp);

    public void SaveProfile() => MonoSingleton<Init>.Instance().Save();

    public void ReloadGameplay(Action completed) => SceneManager.LoadSceneAsync(GameplaySceneIndex, _ => completed());

    public void ResetAndPrepare()
    {
        MonoSingleton<EndGame>.Instance().ResetGame();
        MonoSingleton<Init>.Instance().PrepareMatch();
    }

    public void ShowTargetTier()
    {
        var p = MonoSingleton<Init>.Instance().playerInfo;
        var start = MonoSingleton<UIBase>.Instance().StartUI;
        if (p == null || start == null) return;
        start.FindChild("Exp")?.GetComponent<RankUI>()?.DoTargetTier(p.level, p.currentSmallRank, p.exp);
    }
}
