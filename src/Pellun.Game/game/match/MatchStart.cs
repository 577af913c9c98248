using Pellun.Engine;
using Pellun.Game.Hosting;

namespace com.brantio.pellun;

/// <summary>
/// Where a match begins: as the gameplay scene is built for it (at boot, and after each end screen). From there
/// on a match depends on its own seed, its start (the profile, the run's options) and its input only, not on
/// what earlier matches of the run did: every random source is seeded from the match's seed, the physics steps
/// start afresh, and the autopilot forgets what it did.
/// </summary>
public static class MatchStart
{
    /// <summary>The build index of the gameplay scene, whose every build begins a match.</summary>
    public const int GameplayScene = 1;

    private sealed class State
    {
        public int Number;
        public int Seed;
        public int? NextSeed;
        public Action? Began;
    }

    private static readonly WorldLocal<State> s_state = new();
    private static State S => s_state.Value;

    /// <summary>Matches begun in this run (this world); the current one's number, 1 for the first.</summary>
    public static int Number => S.Number;

    /// <summary>The current match's seed.</summary>
    public static int Seed => S.Seed;

    /// <summary>Raised as a match begins, after its seeding, before its scene is built.</summary>
    public static event Action? Began
    {
        add => S.Began += value;
        remove => S.Began -= value;
    }

    /// <summary>
    /// Seeds the next match with <paramref name="seed"/> instead of the one the run's seed gives it (a seed the
    /// server handed out, or a recorded match played again).
    /// </summary>
    public static void UseSeedForNext(int seed) => S.NextSeed = seed;

    /// <summary>Begins a match at every build of the gameplay scene in this world; the boot calls it.</summary>
    internal static void Hook()
    {
        var s = S;
        s.Number = 0;
        s.NextSeed = null;
        // the engine drops its handlers with a reset, and this world's flag goes with it
        SceneManager.SceneBuilding -= OnBuilding;
        SceneManager.SceneBuilding += OnBuilding;
    }

    private static void OnBuilding(Scene scene)
    {
        if (scene.BuildIndex == GameplayScene) Begin();
    }

    private static void Begin()
    {
        var s = S;
        s.Number++;
        s.Seed = s.NextSeed ?? RunSeed.ForMatch(RunOptions.Current.Seed, s.Number);
        s.NextSeed = null;
        RunSeed.Apply(s.Seed);
        RoomMatch.Adopt();
        EngineCore.RestartFixedSteps();
        EngineCore.FindObjectOfType<AutoPilot>()?.ForgetMatch();
        s.Began?.Invoke();
    }
}
