using System.Globalization;
using com.brantio.pellun;
using BrantioFramework;
using BrantioFramework.Runtime;
using Pellun.Engine;

namespace Pellun.Bench.Match;

/// <summary>How far one match's player grew and what every creature swallowed, by kind.</summary>
public sealed class Growth
{
    /// <summary>Smallest rank that makes a swallowed building count as one of the town's houses or bigger.</summary>
    public const int BuildingRank = 11;

    public int PlayerLevel;
    /// <summary>Highest rank of a building the player swallowed; 0 for none.</summary>
    public int PlayerBuildingRank;
    /// <summary>Standing props (traffic left out) when the clock starts and at the end screen.</summary>
    public int PropsAtStart, PropsAtEnd;
    /// <summary>Kind (template or prop name) to { by the player, by the rivals }; rivals swallowed count as "creature".</summary>
    public Dictionary<string, int[]> Eaten = new();
    /// <summary>Kind to the match-clock second at which the first one was swallowed.</summary>
    public Dictionary<string, float> FirstAt = new();

    /// <summary>Standing props (traffic left out) the rivals swallowed.</summary>
    public int RivalProps;

    /// <summary>The player swallowed a Tower; an Office or something ranked at least as high.</summary>
    public bool PlayerTower, PlayerOffice;

    /// <summary>Match-clock second at which the player reached the houses' rank; -1 for never.</summary>
    public float PlayerAtBuildingRank = -1f;

    private float _clockStart = -1f;

    private readonly HashSet<Prop> _seen = new();

    /// <summary>Called after every frame: notes the props that started their swallow since the last one.</summary>
    public void Watch()
    {
        if (PropsAtStart == 0 && UIShow.IsStart)
        {
            PropsAtStart = StandingProps();
            _clockStart = Time.TimeSinceStart;
        }
        foreach (var cc in CharacterBase.pellun)
        {
            if (!cc.IsAlive()) continue;
            if (!cc.IsAI && PlayerAtBuildingRank < 0f && _clockStart >= 0f && cc.multiple >= BuildingRank)
                PlayerAtBuildingRank = Time.TimeSinceStart - _clockStart;
            foreach (var p in cc.EatingTings)
            {
                if (!p.IsAlive() || !_seen.Add(p)) continue;
                Count(p.Node.Name, cc.IsAI, 1);
                if (_clockStart >= 0f) FirstAt.TryAdd(p.Node.Name, Time.TimeSinceStart - _clockStart);
                if (cc.IsAI)
                {
                    if (p.Node.Tag != "MoveCar") RivalProps++;
                    continue;
                }
                if (p.Node.Tag == "Building" && p.value.rank >= BuildingRank)
                    PlayerBuildingRank = Math.Max(PlayerBuildingRank, p.value.rank);
                if (p.Node.Name == "Tower") PlayerTower = true;
                if (p.value.rank >= OfficeRank()) PlayerOffice = true;
            }
        }
    }

    // the Office's rank in the tuning table: anything ranked as high counts as an Office or bigger
    private static int OfficeRank()
    {
        var table = MonoSingleton<Init>.Instance().PropConfig?.PellunOfConfig;
        return table != null && table.TryGetValue("Office", out var e) ? e.rank : int.MaxValue;
    }

    /// <summary>Called at the end screen.</summary>
    public void Finish()
    {
        PropsAtEnd = StandingProps();
        foreach (var cc in CharacterBase.pellun)
        {
            if (!cc.IsAlive()) continue;
            if (!cc.IsAI) PlayerLevel = cc.multiple;
            Count("creature", cc.IsAI, cc.killNumber);
        }
    }

    private void Count(string kind, bool rival, int n)
    {
        if (!Eaten.TryGetValue(kind, out var c)) Eaten[kind] = c = new int[2];
        c[rival ? 1 : 0] += n;
    }

    private static int StandingProps()
    {
        int n = 0;
        foreach (var p in Prop.PropDic)
            if (p.IsAlive() && p.Node.Tag != "MoveCar") n++;
        return n;
    }

    /// <summary>The eaten-by-kind lines, the rivals' and the props' figures, and the closing line on the player's growth.</summary>
    public static void Report(IReadOnlyList<Program.MatchResult> ok, int matches)
    {
        var kinds = ok.SelectMany(r => r.Growth.Eaten.Keys).Distinct().ToList();
        int Total(string k, int who) => ok.Sum(r => r.Growth.Eaten.TryGetValue(k, out var c) ? c[who] : 0);
        int Matches(string k) => ok.Count(r => r.Growth.Eaten.TryGetValue(k, out var c) && c[0] + c[1] > 0);
        string First(string k)
        {
            var at = ok.Where(r => r.Growth.FirstAt.ContainsKey(k)).Select(r => (double)r.Growth.FirstAt[k]).ToList();
            return at.Count == 0 ? "" : $", the first at {Median(at):0} s";
        }
        Console.WriteLine($"  eaten over {ok.Count} matches: kind, by the player, by the rivals (matches in which one was eaten, median clock time of the first)");
        foreach (var k in kinds.OrderByDescending(k => Total(k, 0) + Total(k, 1)).ThenBy(k => k, StringComparer.Ordinal))
            Console.WriteLine($"    {k} {Total(k, 0)} {Total(k, 1)} ({Matches(k)} of {ok.Count}{First(k)})");

        var levels = new List<string>();
        foreach (var d in new[] { "Simple", "Medium", "Hard" })
            levels.Add($"{d} {F(Median(ok.SelectMany(r => r.Rivals.Where(x => x.Difficulty == d).Select(x => (double)x.Level))))}");
        Console.WriteLine($"  rivals' final level: median {F(Median(ok.SelectMany(r => r.Rivals.Select(x => (double)x.Level))))} ({string.Join(", ", levels)})");
        var standing = ok.Where(r => r.Growth.PropsAtStart > 0).Select(r => 100.0 * r.Growth.PropsAtEnd / r.Growth.PropsAtStart).ToList();
        if (standing.Count > 0)
            Console.WriteLine($"  props still standing at the end (traffic left out): median {Median(standing):0}%, fewest {standing.Min():0}%, most {standing.Max():0}%");
        Console.WriteLine($"  the player swallowed a Tower in {ok.Count(r => r.Growth.PlayerTower)} of {ok.Count} matches, an Office or bigger in {ok.Count(r => r.Growth.PlayerOffice)} of {ok.Count}");
        var byRivals = ok.Where(r => r.Growth.PropsAtStart > 0).Select(r => 100.0 * r.Growth.RivalProps / r.Growth.PropsAtStart).ToList();
        if (byRivals.Count > 0)
            Console.WriteLine($"  of the props the rivals swallowed a median {Median(byRivals):0}%, fewest {byRivals.Min():0}% (what a player who swallows nothing still sees go)");
        var reached = ok.Where(r => r.Growth.PlayerAtBuildingRank >= 0f).Select(r => (double)r.Growth.PlayerAtBuildingRank).ToList();
        Console.WriteLine($"  the player reached level {BuildingRank} in {reached.Count} of {ok.Count} matches" + (reached.Count > 0 ? $", at a median {Median(reached):0} s of the clock" : ""));
        Console.WriteLine("  player's final levels: " + string.Join(", ", ok.GroupBy(r => r.Growth.PlayerLevel).OrderBy(g => g.Key).Select(g => $"{g.Key} x{g.Count()}")));
        var ranks = ok.Where(r => r.Growth.PlayerBuildingRank > 0).Select(r => (double)r.Growth.PlayerBuildingRank).ToList();
        if (ranks.Count > 0)
            Console.WriteLine($"  biggest building the player swallowed: median rank {F(Median(ranks))}, highest {ranks.Max():0}");
        Console.WriteLine($"player's final level: median {F(Median(ok.Select(r => (double)r.Growth.PlayerLevel)))}; " +
            $"a building swallowed in {ok.Count(r => r.Growth.PlayerBuildingRank >= BuildingRank)} of {matches} matches");
    }

    /// <summary>The swallowable things of the built town and its traffic: count, rank, points, by kind.</summary>
    public static int Census()
    {
        _ = new HeadlessHost();
        EngineLog.Enabled = false;
        Pellun.Content.ContentRoot.RegisterAll();
        SceneManager.LoadScene(0);
        for (int f = 0; f < 5; f++) EngineCore.Frame(1f / 60f);
        var db = MonoSingleton<AIDataBase>.Instance();
        var traffic = new List<Node>();
        for (int i = 0; i < db.carsBorn.Count; i++)
            for (int j = 0; j < db.cars.Length; j++)
                if (i >= AIDataBase.SpawnLimit.Length || j < AIDataBase.SpawnLimit[i])
                    if (db.SpawnCar(i, j) is { } car) traffic.Add(car);
        EngineCore.Frame(1f / 60f);
        Console.WriteLine("kind, count, rank, points each, points in all");
        int all = 0, props = 0;
        foreach (var g in Prop.PropDic.Where(p => p.IsAlive()).GroupBy(p => p.Node.Name).OrderBy(g => g.Max(p => p.value.rank)).ThenBy(g => g.Key, StringComparer.Ordinal))
        {
            int points = g.Sum(p => p.value.grade);
            all += points;
            props += g.Count();
            var ranks = g.Select(p => p.value.rank).Distinct().OrderBy(r => r).ToList();
            var grades = g.Select(p => p.value.grade).Distinct().OrderBy(r => r).ToList();
            Console.WriteLine($"  {g.Key} {g.Count()} rank {string.Join("/", ranks)} points {string.Join("/", grades)} total {points}");
        }
        Console.WriteLine($"{props} swallowable things ({traffic.Count} of them traffic), {all} points in all");
        return 0;
    }

    private static string F(double x) => x.ToString("0.#", CultureInfo.InvariantCulture);

    private static double Median(IEnumerable<double> xs)
    {
        var l = xs.OrderBy(x => x).ToList();
        if (l.Count == 0) return 0;
        return l.Count % 2 == 1 ? l[l.Count / 2] : (l[l.Count / 2 - 1] + l[l.Count / 2]) / 2.0;
    }
}
