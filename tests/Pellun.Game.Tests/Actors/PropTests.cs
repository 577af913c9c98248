/*
 * Covers how a prop gets its rank, grade and swallow time. A prop listed in the config table takes
 * its entry, while an unlisted one is measured from its size. Some volumes measure to no grade,
 * and Prop.CheckContent turns that into an error when a town is loaded. The last test applies the
 * same rules to the complete shipped town and checks that there is food for each level.
 */
using System.Numerics;
using com.brantio.pellun;
using Pellun.Content.Town;
using Pellun.Engine;

namespace Pellun.Game.Tests.Actors;

public class PropTests : InFreshWorld
{
    /// <summary>
    /// Below 200 gives grade 1, below 1000 grades 2 and 3. From 1000 through 1500 there is no
    /// grade, and 1501 is grade 4. The scale bonus shrinks as the volume grows.
    /// </summary>
    [Theory]
    [InlineData(199f, 1, 0.5f)]
    [InlineData(200f, 2, 0.3f)]
    [InlineData(999f, 3, 0.2f)]
    [InlineData(1000f, 0, 0f)]
    [InlineData(1500f, 0, 0f)]
    [InlineData(1501f, 4, 0.1f)]
    public void Measured_grades_follow_the_volume(float volume, int grade, float scaleUp)
    {
        var w = new ActorWorld();
        // The sides multiply back to the wanted volume: 2 * (volume / 4) * 2. No rank or grade is
        // passed, so the prop counts as unlisted.
        var prop = w.PlaceProp("Unlisted", new Vector3(100, 0, 100), new Vector3(2f, volume / 4f, 2f));
        Assert.Equal(grade, prop.value.grade);
        Assert.Equal(scaleUp, prop.value.scale_up, 4);
        Assert.Equal(1f, prop.time);
        Assert.Equal("Unlisted", prop.value.name);
    }

    [Fact]
    public void Rank_one_is_an_eighth_of_the_reference_body()
    {
        var w = new ActorWorld();
        var r = Prop.ReferenceSize();
        var half = r * 0.5f;
        // Half of each side makes an eighth of the volume. The extra 0.001 keeps rounding from
        // dropping it below the limit, while 0.98 per side leaves only about 94 percent of an
        // eighth and so rank 0.
        var exact = w.PlaceProp("Eighth", new Vector3(100, 0, 100), half * 1.001f);
        var smaller = w.PlaceProp("Smaller", new Vector3(110, 0, 100), half * 0.98f);
        Assert.Equal(1, exact.value.rank);
        Assert.Equal(0, smaller.value.rank);
    }

    [Fact]
    public void A_listed_prop_takes_its_table_entry_and_the_tuned_swallow_time()
    {
        var w = new ActorWorld();
        var prop = w.PlaceProp("Listed", new Vector3(100, 0, 100), new Vector3(1, 1, 1), rank: 9, grade: 12);
        Assert.Equal(9, prop.value.rank);
        Assert.Equal(12, prop.value.grade);
        // A listed prop starts from the tuned time, an unlisted one from 1.
        Assert.Equal(w.Config.eattime, prop.time);
        Assert.Contains(prop, Prop.PropDic);
    }

    [Fact]
    public void A_prop_that_measures_to_no_grade_stops_the_load_naming_asset_and_entry()
    {
        var w = new ActorWorld();
        var town = new Node("Town");
        var odd = new Node("Gazebo", town);
        // Falls into the range from 1000 to 1500 that has no grade.
        odd.AddComponent<BoxCollider>().Size = new Vector3(10, 12, 10); // 1200 cubic units
        odd.AddComponent<Prop>();
        var e = Assert.Throws<InvalidDataException>(() => Prop.CheckContent(town, w.Config, "TestTown"));
        Assert.Contains("TestTown", e.Message);
        Assert.Contains("'Gazebo'", e.Message);
        Assert.Contains("Config/PropConfig", e.Message);

        // An entry in the table takes the place of measuring, so the same town now passes without
        // any change to its size.
        w.Config.PellunOfConfig["Gazebo"] = new PropConfigValue { name = "Gazebo", rank = 15, grade = 22, scale_up = 0.2f };
        Prop.CheckContent(town, w.Config, "TestTown");
    }

    [Fact]
    public void Every_town_prop_gets_a_rank_and_a_grade()
    {
        var w = new ActorWorld();
        var town = TownBuilder.Build(null);
        Prop.CheckContent(town, w.Config, TownBuilder.RootName);
        w.Host.Step();
        var kinds = new HashSet<string>();
        foreach (var p in Prop.PropDic)
        {
            Assert.True(p.value.grade >= 1, p.Node.Name);
            Assert.InRange(p.value.rank, 0, 20);
            kinds.Add(p.Node.Name);
        }
        // Comparing sets catches both a kind that was never placed and a prop that belongs to no
        // known kind.
        Assert.Equal(PropKinds.All.Select(k => k.Name).ToHashSet(), kinds);
        Assert.True(Prop.PropDic.Count > 2500, $"{Prop.PropDic.Count} props");
        // food at every level up to the biggest thing's: for each level some prop needs exactly that level or a little less
        int top = Prop.PropDic.Max(p => p.value.rank);
        // Ties the top rank to the tower, so another prop growing past it would fail here.
        Assert.Equal(w.Config.PellunOfConfig["Tower"].rank, top);
        for (int level = 1; level <= top; level++)
        {
            int l = level;
            // A creature at level 5, for example, needs a prop of rank 3, 4 or 5. A wider gap
            // would leave it with only food far below its level.
            Assert.Contains(Prop.PropDic, p => p.value.rank <= l && p.value.rank >= l - 2);
        }
    }
}
