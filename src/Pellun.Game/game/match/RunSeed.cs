using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>
/// The one seed of a run. Every random source of the game starts from it, each on a stream of its own,
/// so a run is a pure function of its seed and its input.
/// </summary>
public static class RunSeed
{
    // streams of the sources seeded here; content asks with its own numbers through Derive
    private const int FloatStream = 1, GroupStream = 2, TreeStream = 3, TweenStream = 4;

    private sealed class State { public int Value; }
    private static readonly WorldLocal<State> s_state = new();

    /// <summary>The seed in use in this world (the last one applied: the current match's).</summary>
    public static int Value { get => s_state.Value.Value; private set => s_state.Value.Value = value; }

    /// <summary>A seed from the clock, for runs started without one. Read once at start-up, never in play.</summary>
    public static int FromClock()
    {
        long t = DateTime.UtcNow.Ticks;
        return (int)(Mix((ulong)t) & 0x7FFFFFFF);
    }

    /// <summary>Seeds every random source of the game from <paramref name="seed"/>.</summary>
    public static void Apply(int seed)
    {
        Value = seed;
        Utility.Random.SetSeed(seed);
        Utility.Random.SeedFloatSource(Derive(FloatStream));
        CharacterBase.GroupRandom = new Random(Derive(GroupStream));
        BehaviorTree.SharedRandom = new Random(Derive(TreeStream));
        Tweens.Random = new Random(Derive(TweenStream));
    }

    /// <summary>
    /// The seed of match <paramref name="number"/> (1 for the first) of a run seeded with <paramref name="runSeed"/>:
    /// the run's own seed for the first, an unrelated one for each later match.
    /// </summary>
    public static int ForMatch(int runSeed, int number)
        => number <= 1 ? runSeed : (int)(Mix(((ulong)(uint)runSeed << 32) | (0x4D000000u + (uint)number)) & 0x7FFFFFFF);

    /// <summary>A seed for one random source, independent of the other streams of the same run seed.</summary>
    public static int Derive(int stream)
        => (int)(Mix(((ulong)(uint)Value << 32) | (uint)stream) & 0x7FFFFFFF);

    // SplitMix64's finaliser: nearby inputs give unrelated outputs
    private static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
