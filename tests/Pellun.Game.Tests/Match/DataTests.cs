/*
 * Checks the shipped Config and Database tables, and that GameDataCheck turns down altered ones
 * with an InvalidDataException that names the entry at fault. Tests on shipped data call
 * UseContent first; those that spoil the tuning pass the asset through ActorWorld.CopyOf before
 * they change it.
 */
using com.brantio.pellun;
using Pellun.Content;
using Pellun.Engine;
using Pellun.Game.Tests.Actors;

namespace Pellun.Game.Tests.Match;

public class DataTests : InFreshWorld
{
    /// <summary>
    /// Has to run before a test loads anything, since it sets the folder Resources reads from. The
    /// tests also call the nullable delegate GameDataCheck.Swallowables after it without a null
    /// check.
    /// </summary>
    private static void UseContent()
    {
        ContentRoot.RegisterAll();
        Resources.RootDirectory = ContentRoot.ResourceDirectory;
        // the shipped files as they are, not an asset an earlier test loaded and changed
        Resources.ClearCache();
    }

    [Fact]
    public void Shipped_tables_pass_the_check_and_cover_every_skin_and_level()
    {
        UseContent();
        GameDataCheck.CheckAll(CharacterBase.SkinCount);
        var config = Resources.Load<PropConfig>("Config/PropConfig")!;
        // Levels go up to 20, and counting from 0 that takes 21 rows; the first of the BadConfigs
        // removes the row at index 20 and must be refused.
        Assert.True(config.SpeedChangedConfig.Count >= 21);
        Assert.Equal(CharacterBase.SkinCount, Resources.Load<PellunProperty>("Config/PellunConfig")!.PellunName.Count);
        var names = Database.Get<NameDatabase>()!;
        Assert.True(names.ChineseSimplifiedValues.Count >= 30);
        var tiers = Database.Get<TierDatabase>()!;
        Assert.All(tiers.Tiers, t => Assert.False(string.IsNullOrEmpty(t.Name)));
    }

    [Fact]
    public void Every_prop_table_entry_names_a_kind_the_content_makes()
    {
        // a misspelt key leaves its kind measured and the entry unused
        UseContent();
        Resources.ClearCache();   // read the file itself, not a copy an earlier test changed
        var table = Resources.Load<PropConfig>("Config/PropConfig")!.PellunOfConfig;
        var made = GameDataCheck.Swallowables!().Select(k => k.Name).ToHashSet();
        // The check goes one way: a key without a kind fails, but a kind without a key passes,
        // because it is measured instead.
        Assert.DoesNotContain(table.Keys, k => !made.Contains(k));
        Assert.All(table, kv => Assert.Equal(kv.Key, kv.Value.name));
    }

    [Fact]
    public void Database_loads_each_table_once()
    {
        UseContent();
        // Another test may have loaded the table already. It is forgotten first and the counter
        // read afterwards, so the two Gets must add exactly one load.
        Database.Forget<TierDatabase>();
        int before = Database.LoadCount;
        var a = Database.Get<TierDatabase>();
        var b = Database.Get<TierDatabase>();
        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.Equal(before + 1, Database.LoadCount);
    }

    /// <summary>
    /// Pairs the text the refusal must contain with the change that causes it. Where maxLevel goes
    /// to 25, five camera rows are added too, so the speed list is the one left too short and
    /// named.
    /// </summary>
    public static TheoryData<string, Action<PropConfig>> BadConfigs => new()
    {
        { "SpeedChangedConfig", c => c.SpeedChangedConfig.RemoveAt(20) },
        { "SpeedChangedConfig", c => { c.maxLevel = 25; for (int k = 0; k < 5; k++) c.CameraChangedConfig.Add(1f); } },
        { "CameraChangedConfig", c => c.CameraChangedConfig.RemoveRange(15, c.CameraChangedConfig.Count - 15) },
        { "PellunOfConfig[\"Tree\"].grade", c => c.PellunOfConfig["Tree"] = new PropConfigValue { name = "Tree", rank = 1, grade = 0, scale_up = 1 } },
        { "maxLevel", c => c.maxLevel = 0 },
    };

    /// <summary>A change to the shipped tuning; what the refusal must name.</summary>
    public static TheoryData<Action<PropConfig>, string[]> Unswallowable => new()
    {
        // without their entry sedans are measured, far above any level
        { c => c.PellunOfConfig.Remove("Car"), new[] { "traffic template 'AI/Cars/Car0'", "'Car' measures to rank", "above level 20" } },
        { c => c.PellunOfConfig["Bus"] = new PropConfigValue { name = "Bus", rank = 21, grade = 8, scale_up = 0.1f }, new[] { "traffic template 'AI/Cars/Car3' 'Bus' has rank 21" } },
        { c => c.PellunOfConfig["Pedestrian"] = new PropConfigValue { name = "Pedestrian", rank = 30, grade = 2, scale_up = 0.5f }, new[] { "'Pedestrian' has rank 30" } },
        // the farm's kinds take their entries from the asset like the town's
        { c => c.PellunOfConfig["Barn"] = new PropConfigValue { name = "Barn", rank = 24, grade = 14, scale_up = 0.2f }, new[] { "farm prop 'Barn' has rank 24" } },
    };

    [Theory]
    [MemberData(nameof(Unswallowable))]
    public void A_swallowable_kind_no_level_can_eat_is_refused_by_name(Action<PropConfig> spoil, string[] named)
    {
        UseContent();
        var c = ActorWorld.CopyOf(Resources.Load<PropConfig>("Config/PropConfig")!);
        // The untouched copy must pass first; only then does the refusal below prove that the
        // change caused it.
        GameDataCheck.CheckSwallowables(c, GameDataCheck.Swallowables!());
        spoil(c);
        var e = Assert.Throws<InvalidDataException>(() => GameDataCheck.CheckSwallowables(c, GameDataCheck.Swallowables!()));
        foreach (var n in named) Assert.Contains(n, e.Message);
        Assert.Contains("PropConfig.json", e.Message);
    }

    [Theory]
    [MemberData(nameof(BadConfigs))]
    public void Tuning_that_cannot_reach_every_level_is_refused_by_name(string entry, Action<PropConfig> spoil)
    {
        UseContent();
        // The table is spoiled as a copy, and the message must name both the file and the entry,
        // so that whoever edits the tuning can find the row.
        var c = ActorWorld.CopyOf(Resources.Load<PropConfig>("Config/PropConfig")!);
        spoil(c);
        var e = Assert.Throws<InvalidDataException>(() => GameDataCheck.Check(c));
        Assert.Contains("Config/PropConfig", e.Message);
        Assert.Contains(entry, e.Message);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void Tier_division_without_a_positive_requirement_is_refused(int req)
    {
        var t = new TierDatabase();
        t.Tiers.Add(ProfileTests.MakeTier("青铜", 10, 10));
        // The bad requirement sits in the second division of the second tier, behind valid ones,
        // so the indexes in the message, counted from 0, must both be 1.
        t.Tiers.Add(ProfileTests.MakeTier("白银", 10, req));
        var e = Assert.Throws<InvalidDataException>(() => GameDataCheck.Check(t));
        Assert.Contains("Database/TierDatabase", e.Message);
        Assert.Contains("Tiers[1] (白银).Divisions[1].PromotionRequire", e.Message);
    }

    [Fact]
    public void Empty_name_list_and_too_few_skin_names_are_refused()
    {
        Assert.Throws<InvalidDataException>(() => GameDataCheck.Check(new NameDatabase()));
        var p = new PellunProperty();
        p.PellunName.AddRange(new[] { "a", "b" });
        // Two names against the 10 skins passed in; the shipped tables are checked against
        // CharacterBase.SkinCount instead.
        var e = Assert.Throws<InvalidDataException>(() => GameDataCheck.Check(p, 10));
        Assert.Contains("PellunName", e.Message);
    }
}
