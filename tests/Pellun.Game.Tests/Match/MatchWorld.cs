using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Content;
using Pellun.Engine;
using Pellun.Game.Hosting;

namespace Pellun.Game.Tests.Match;

/// <summary>The real game booted headless in a fresh engine, with its data folder in a temporary place.</summary>
internal sealed class MatchWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly TempDataDir Data = new();

    /// <param name="beforeBoot">runs on the fresh data folder before the boot scene loads (stored settings, stored files, faults)</param>
    /// <param name="options">the run's other choices (its seed and autoplay are the ones given here)</param>
    public MatchWorld(int seed = 7, bool autoplay = false, Action<TempDataDir>? beforeBoot = null, RunOptions? options = null)
    {
        Host = new HeadlessHost();
        // the preferences of this world's own data folder, not what an earlier world left in memory
        Prefs.Reload();
        BrantioFramework.Runtime.Game.ClearForTests();
        ResetStatics();
        EngineLog.ResetExceptionCount();
        RunSeed.Apply(seed);
        MatchDigest.Reset();
        RegisterContent();
        // Tables cached by earlier tests may come from another resource folder.
        Database.Forget<NameDatabase>();
        Database.Forget<TierDatabase>();
        RunOptions.Use((options ?? new RunOptions()) with { Seed = seed, Autoplay = autoplay });
        beforeBoot?.Invoke(Data);
        SceneManager.LoadScene(0);
        Host.Step();
    }

    /// <summary>Every content module again: the engine reset forgot the registrations.</summary>
    public static void RegisterContent() => ContentRoot.RegisterAgain();

    public UIBase UI => MonoSingleton<UIBase>.Instance();
    public UIShow Flow => UI.UI!.GetComponent<UIShow>()!;
    public Init Init => MonoSingleton<Init>.Instance();
    public CharacterBase Spawner => MonoSingleton<CharacterBase>.Instance();

    public static void ResetStatics()
    {
        UIShow.IsStartUIShow = UIShow.IsGameUIShow = UIShow.IsEndUIShow = UIShow.IsStart = false;
        UIShow.cutexp = 0;
        CharacterBase.players.Clear();
        CharacterBase.pellun.Clear();
        CharacterBase.Sum = 1;
        Prop.PropDic.Clear();
        Prop.EatThings.Clear();
        PlayerRankPanel.IsRefresh = false;
        RunOptions.Use(new RunOptions());
    }

    /// <summary>Presses the start button and steps until the match screen is up.</summary>
    public void PressStart()
    {
        Flow.StartGame!.OnClick.Invoke();
    }

    public void Dispose()
    {
        // A pause notification stops game time through the settings component; never hand that on.
        Time.TimeScale = 1f;
        ResetStatics();
        Input.SetGamepadStick(System.Numerics.Vector2.Zero);
        EngineCore.Reset();
        BrantioFramework.Runtime.Game.ClearForTests();
        Prefs.Reload();
        Data.Dispose();
    }
}
