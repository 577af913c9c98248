using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Content;
using Pellun.Engine;
using Pellun.Game.Tests.Match;

namespace Pellun.Game.Tests.Results;

/// <summary>The real game booted headless in a fresh engine, its data in a temporary folder; any number per process.</summary>
internal sealed class ResultsWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly TempDataDir Data = new();

    public ResultsWorld(int seed = 7)
    {
        Host = new HeadlessHost();
        Boot(seed);
    }

    private void Boot(int seed)
    {
        BrantioFramework.Runtime.Game.ClearForTests();
        MatchWorld.ResetStatics();
        Utility.Random.SetSeed(seed);
        CharacterBase.GroupRandom = new Random(seed);
        MatchWorld.RegisterContent();
        SceneManager.LoadScene(0);
        Host.Step(2);
    }

    /// <summary>Quits the game as a player would and starts it again on the same data folder.</summary>
    public void Restart(int seed = 7)
    {
        EngineCore.SendApplicationQuit();
        Prefs.Save();
        MatchWorld.ResetStatics();
        EngineCore.Reset();
        Prefs.Reload();
        LocalSave.ResetKey();
        Screen.FullScreenRequest = null;
        Boot(seed);
    }

    public UIBase UI => MonoSingleton<UIBase>.Instance();
    public UIShow Flow => UI.UI!.GetComponent<UIShow>()!;
    public Init Init => MonoSingleton<Init>.Instance();
    public CharacterBase Spawner => MonoSingleton<CharacterBase>.Instance();

    /// <summary>Presses start and steps until the match clock runs.</summary>
    public void StartMatch()
    {
        Flow.StartGame!.OnClick.Invoke();
        Assert.True(Host.RunUntil(() => UIShow.IsStart, 2000), "The match clock never started.");
    }

    public void Dispose()
    {
        MatchWorld.ResetStatics();
        UIShow.Ads = new TopOnEndScreenAds();
        EngineCore.Reset();
        BrantioFramework.Runtime.Game.ClearForTests();
        Screen.FullScreenRequest = null;
        Data.Dispose();
    }
}
