using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Content;
using Pellun.Engine;
using Pellun.Game.Tests.Match;

namespace Pellun.Game.Tests.Results;

/// <summary>The real game booted headless in the test's world, its data in a temporary folder.</summary>
internal sealed class ResultsWorld : IDisposable
{
    public HeadlessHost Host { get; private set; }
    public readonly TempDataDir Data;
    // the world a restart began, ended with this
    private EngineWorld? _restarted;

    public ResultsWorld(int seed = 7)
    {
        Data = new TempDataDir();
        Host = new HeadlessHost();
        Boot(seed);
    }

    private void Boot(int seed)
    {
        Utility.Random.SetSeed(seed);
        CharacterBase.GroupRandom = new Random(seed);
        MatchWorld.RegisterContent();
        SceneManager.LoadScene(0);
        Host.Step(2);
    }

    /// <summary>Quits the game as a player would and starts it again on the same data folder, in a new world.</summary>
    public void Restart(int seed = 7)
    {
        EngineCore.SendApplicationQuit();
        Prefs.Save();
        // the closed game's world ends, and its lock on the folder with it
        EngineWorld.Current.Dispose();
        _restarted = EngineWorld.StartFresh("results again");
        Application.UseDataPath(Data.Root);
        Host = new HeadlessHost();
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
        Data.Dispose();
        _restarted?.Dispose();
    }
}
