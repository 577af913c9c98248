using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Content;
using Pellun.Engine;
using Pellun.Game.Hosting;

namespace Pellun.Game.Tests.Match;

/// <summary>The real game booted headless in the test's world, with its data folder in a temporary place.</summary>
internal sealed class MatchWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly TempDataDir Data;

    /// <param name="beforeBoot">runs on the fresh data folder before the boot scene loads (stored settings, stored files, faults)</param>
    /// <param name="options">the run's other choices (its seed and autoplay are the ones given here)</param>
    public MatchWorld(int seed = 7, bool autoplay = false, Action<TempDataDir>? beforeBoot = null, RunOptions? options = null)
    {
        Data = new TempDataDir();
        Host = new HeadlessHost();
        RunSeed.Apply(seed);
        RegisterContent();
        RunOptions.Use((options ?? new RunOptions()) with { Seed = seed, Autoplay = autoplay });
        beforeBoot?.Invoke(Data);
        SceneManager.LoadScene(0);
        Host.Step();
    }

    /// <summary>The game booted as the window boots it (<see cref="GameBoot.Start"/>: its matches begin and are counted).</summary>
    public MatchWorld(GameStart start)
    {
        Data = new TempDataDir();
        Host = new HeadlessHost();
        Assert.Equal(0, GameBoot.Start(RegisterContent, start, Console.Error));
        Host.Step();
    }

    public static void RegisterContent() => ContentRoot.RegisterAll();

    public UIBase UI => MonoSingleton<UIBase>.Instance();
    public UIShow Flow => UI.UI!.GetComponent<UIShow>()!;
    public Init Init => MonoSingleton<Init>.Instance();
    public CharacterBase Spawner => MonoSingleton<CharacterBase>.Instance();

    /// <summary>Presses the start button and steps until the match screen is up.</summary>
    public void PressStart()
    {
        Flow.StartGame!.OnClick.Invoke();
    }

    public void Dispose() => Data.Dispose();
}
