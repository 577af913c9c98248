/*
 * Checks how pressing start fills a match: the player and six rivals on one spawn group, their
 * colours, behaviour trees and progress bars, and the sun lit for the way the player faces. The
 * tests build a MatchWorld and, except for the one on the spawn data, let its host run two frames
 * before they act. Three of them then press start and step once more before they read the scene
 * and static lists such as CharacterBase.players, so spawning has to be complete by that frame.
 * The sun test calls InitPlayer directly with a spot of its own.
 */
using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Game.Tests.Match;

public class SpawnTests : InFreshWorld
{
    /// <summary>
    /// Indexed by a rival's colour index minus one, so colours 1 to 3 get Simple, 4 and 5 Medium,
    /// and 6 Hard.
    /// </summary>
    private static readonly Difficulty[] Expected = { Difficulty.Simple, Difficulty.Simple, Difficulty.Simple, Difficulty.Medium, Difficulty.Medium, Difficulty.Hard };

    [Theory]
    [InlineData(0, 3)]
    [InlineData(2, 11)]
    [InlineData(9, 5)]
    public void Start_button_spawns_the_player_and_six_named_coloured_rivals_on_one_group(int skin, int seed)
    {
        using var w = new MatchWorld(seed);
        w.Init.playerInfo!.Id = skin;
        var ai = MonoSingleton<AIDataBase>.Instance();
        // Gives each difficulty a tree asset named after it, so that the name read back from a
        // spawned rival tells which difficulty it was given. This has to happen before start is
        // pressed, since the rivals get their trees then.
        foreach (var d in Enum.GetValues<Difficulty>()) ai.AllTree[d] = new BehaviorTreeAsset { name = d.ToString() };
        w.Host.Step(2);

        w.PressStart();
        w.Host.Step();

        Assert.Null(Node.Find("PlayerBorn"));
        Assert.Equal(7, CharacterBase.players.Count);
        Assert.Equal(7, CharacterBase.pellun.Count);
        Assert.Equal(7, w.Spawner.grade.Count);

        var player = Node.FindWithTag("Player")!;
        var record = player.GetComponent<CharacterControl>()!;
        Assert.Same(record, w.Init.player);
        Assert.False(record.IsAI);
        Assert.Equal("玩家", player.Name);
        Assert.Equal(CharacterBase.ColorChoose[skin], record.color);
        Assert.NotNull(player.GetComponent<Move>());
        Assert.Null(player.GetComponent<NavMeshAgent>());
        Assert.Equal(w.Init.PropConfig!.maxLevel, record.maxLevel);
        Assert.Same(player, w.Init.floow!.target);
        Assert.True(w.Init.floow.Enabled);

        var rivals = Node.FindAllWithTag("Monster");
        Assert.Equal(6, rivals.Length);
        var names = w.Init.nameDatabase!.ChineseSimplifiedValues;
        // ToDictionary throws on a repeated key, so two rivals of one colour fail here. The
        // expected keys are 1 to 6 whatever the player's skin, so with skin 2 one rival wears the
        // player's colour.
        var byColour = rivals.ToDictionary(r => CharacterBase.ColorChoose.IndexOf(r.GetComponent<CharacterControl>()!.color));
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, byColour.Keys.Order());
        foreach (var (k, r) in byColour)
        {
            Assert.Contains(r.Name, names);
            var tree = r.GetComponent<CharacterControl>()!.tree as BehaviorTree;
            Assert.NotNull(tree);
            Assert.Equal(Expected[k - 1].ToString(), tree!.ExternalBehavior!.name);
            Assert.True(tree.RestartWhenComplete && tree.ResetValuesOnRestart && tree.PauseWhenDisabled);
            Assert.False(r.FindChild("Exp/Image")!.ActiveSelf);
        }

        // Everybody stands on a different spot of the same group.
        var spots = CharacterBase.players.Select(p => p.Parent!).ToList();
        Assert.Equal(7, spots.Distinct().Count());
        // Spots are the characters' parents and groups the spots' parents; one distinct
        // grandparent means that nobody was put in another group.
        Assert.Single(spots.Select(s => s.Parent).Distinct());
        Assert.Contains(spots[0].Parent!, w.Spawner.birthplace);
        Assert.True(w.Spawner.IsCharacterEnd);
        Assert.Equal(0, EngineLog.ExceptionCount);
    }

    [Fact]
    public void After_rebirth_only_the_player_shows_a_progress_bar()
    {
        using var w = new MatchWorld(5);
        w.Host.Step(2);
        w.PressStart();
        w.Host.Step();
        var all = CharacterBase.pellun.ToList();
        // Sets the death flag directly instead of staging a swallow. One frame later the
        // characters must be marked as reborn, and within 300 frames the flag must be cleared
        // again.
        foreach (var c in all) c.IsDeath = true;
        w.Host.Step();
        Assert.All(all, c => Assert.True(c.IsReborn));
        Assert.True(w.Host.RunUntil(() => all.All(c => !c.IsDeath), 60 * 5));
        foreach (var c in all)
            Assert.Equal(!c.IsAI, c.Node.FindChild("Exp/Image")!.ActiveSelf);
    }

    [Fact]
    public void Spawn_groups_are_chosen_anew_and_the_player_spot_is_random()
    {
        var groups = new HashSet<string>();
        var spots = new HashSet<string>();
        for (int seed = 1; seed <= 8; seed++)
        {
            // A new engine world for each seed keeps one round's nodes out of the next. The match
            // is disposed before the world it runs in, because using declarations unwind in
            // reverse order.
            using var world = EngineWorld.StartFresh();
            using var w = new MatchWorld(seed);
            w.Host.Step(2);
            w.PressStart();
            w.Host.Step();
            var p = Node.FindWithTag("Player")!.Parent!;
            groups.Add(p.Parent!.Name);
            // The group name is part of the key, so spots with the same name in two groups count
            // as two.
            spots.Add(p.Parent!.Name + "/" + p.Name);
        }
        Assert.True(groups.Count >= 2, "always the same group");
        Assert.True(spots.Count >= 4, "always the same spot");
    }

    [Fact]
    public void Every_spawn_group_has_seven_spots_and_the_light_rig_five_nodes()
    {
        using var w = new MatchWorld();
        Assert.True(w.Spawner.birthplace.Count >= 3);
        Assert.All(w.Spawner.birthplace, g => Assert.True(g.ChildCount >= 7, g.Name));
        Assert.True(Node.Find("MainLights")!.SelfAndDescendants().Count() >= 5);
        Assert.Equal(10, CharacterBase.AIPath.Count);
        Assert.All(CharacterBase.AIPath, p => Assert.NotNull(Resources.Load<Node>(p)));
    }

    [Theory]
    [InlineData(0f, 1, -1)]    // unturned: the rig stays as the spawner left it (only the default sun)
    [InlineData(90f, 2, 1)]
    [InlineData(180f, 3, 1)]
    [InlineData(-90f, 4, 1)]
    public void The_player_spot_facing_picks_the_sun(float yaw, int lit, int dark)
    {
        using var w = new MatchWorld();
        w.Host.Step(2);
        var spot = new Node("TestSpot") { Rotation = MathEx.Euler(0, yaw, 0) };
        var s = w.Spawner;
        s.mainLight.Clear();
        s.mainLight.AddRange(Node.Find("MainLights")!.SelfAndDescendants());
        // Leaves only the entries at 0 and 1 active, which is the state InitPlayer starts from.
        // With yaw 90 it must then light entry 2 and put out entry 1; with yaw 0 entry 1 just
        // stays lit.
        for (int k = 2; k < s.mainLight.Count; k++) s.mainLight[k].SetActive(false);
        s.InitPlayer(0, spot);
        Assert.True(s.mainLight[lit].ActiveSelf);
        if (dark > 0) Assert.False(s.mainLight[dark].ActiveSelf);
        // Entry 0 is skipped because it stays active throughout; among the rest exactly one sun
        // may be lit.
        Assert.Equal(1, s.mainLight.Skip(1).Count(n => n.ActiveSelf));
    }
}
