using System.Globalization;
using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>
/// A short fingerprint of a match's outcome: every competitor's score, level, kills and place, the props
/// left and where the player ended up (to the millimetre). Two runs of the same seed and input agree on it.
/// </summary>
public static class MatchDigest
{
    private sealed class State
    {
        public string? Last;
        public int Count;
        public Action<string>? Reported;
    }

    private static readonly WorldLocal<State> s_state = new();
    private static State S => s_state.Value;

    /// <summary>The digest of the last match that reached the end screen, or null.</summary>
    public static string? Last { get => S.Last; private set => S.Last = value; }

    /// <summary>Matches of this run (this world) that reached the end screen.</summary>
    public static int Count { get => S.Count; private set => S.Count = value; }

    /// <summary>Raised with each digest as its match reaches the end screen.</summary>
    public static event Action<string>? Reported
    {
        add => S.Reported += value;
        remove => S.Reported -= value;
    }

    /// <summary>Whether there is a match to take a digest of (its competitors exist).</summary>
    public static bool HasMatch => CharacterBase.pellun.Count > 0;

    /// <summary>
    /// The digest of the match as it stands now; <paramref name="everyone"/> adds where every competitor
    /// stands (for comparing a run part-way through).
    /// </summary>
    public static string Compute(bool everyone = false)
    {
        var h = new Fnv();
        var all = CharacterBase.pellun;
        h.Add(all.Count);
        foreach (var c in all)
        {
            if (c == null || c.IsDestroyed) { h.Add(-1); continue; }
            int place = Place(c);
            h.Add(c.IsAI ? 1 : 0);
            h.Add(c.gradeSum);
            h.Add(c.multiple);
            h.Add(c.killNumber);
            h.Add(place);
            if (everyone)
            {
                var at = c.Node.Position;
                h.Add(Millimetres(at.X));
                h.Add(Millimetres(at.Y));
                h.Add(Millimetres(at.Z));
            }
        }
        int props = 0;
        foreach (var p in Prop.PropDic)
            if (p != null && !p.IsDestroyed && !p.Swallowing && p.Node.ActiveInHierarchy) props++;
        h.Add(props);
        // where the player ended up; in a room's match seat 0's creature, whichever seat this screen follows
        var player = RoomMatch.IsOnline ? CharacterBase.Instance().SeatCreature(0) : Init.Instance().player;
        if (player == null || player.IsDestroyed) h.Add(-1);
        else
        {
            var at = player.Node.Position;
            h.Add(Millimetres(at.X));
            h.Add(Millimetres(at.Y));
            h.Add(Millimetres(at.Z));
        }
        return h.Value.ToString("x16", CultureInfo.InvariantCulture);
    }

    /// <summary>A competitor's place: 1 and one more for each competitor with a higher score.</summary>
    public static int Place(CharacterControl c)
    {
        int place = 1;
        foreach (var o in CharacterBase.pellun)
            if (o != null && o != c && !o.IsDestroyed && o.gradeSum > c.gradeSum) place++;
        return place;
    }

    /// <summary>Takes the digest of the match that just ended and logs it.</summary>
    internal static void Report()
    {
        string d = Compute();
        Last = d;
        Count++;
        EngineLog.Log($"[match] seed {RunSeed.Value} digest {d}");
        S.Reported?.Invoke(d);
    }

    /// <summary>Forgets the digests of the run (a fresh start in the same process).</summary>
    public static void Reset()
    {
        Last = null;
        Count = 0;
    }

    private static long Millimetres(float v) => (long)Math.Round(v * 1000.0, MidpointRounding.AwayFromZero);

    // FNV-1a over the little-endian bytes of each value
    private struct Fnv
    {
        private ulong _h;
        public Fnv() => _h = 0xcbf29ce484222325UL;
        public readonly ulong Value => _h;
        public void Add(long v)
        {
            for (int i = 0; i < 8; i++)
            {
                _h ^= (byte)(v >> (8 * i));
                _h *= 0x100000001b3UL;
            }
        }
    }
}
