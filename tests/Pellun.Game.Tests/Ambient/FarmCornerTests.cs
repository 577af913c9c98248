/*
 * Builds the farm beside a minimal town and checks its props, its place at the town's west edge,
 * its living animals and its optional development aids. `Build` prepares an `ActorWorld`, sets the
 * run options, lays out the one wall that the farm opens and then calls `FarmCorner.Build`. Most
 * tests look nodes up by name or by the path `Props/<kind>`, so those names are part of what is
 * checked. The last test takes the other way in, through the farm module and a load of the
 * gameplay scene.
 */
using System.Numerics;
using com.brantio.pellun;
using Pellun.Content;
using Pellun.Content.Park;
using Pellun.Content.Scenes;
using Pellun.Content.Town;
using Pellun.Engine;
using Pellun.Game.Hosting;
using Pellun.Game.Tests.Actors;

namespace Pellun.Game.Tests.Ambient;

public class FarmCornerTests : InFreshWorld
{
    private static readonly string[] Animals = { "Bull", "Chick", "Cow", "Duck", "Goat", "Hen", "Horse", "Pig", "Rabbit", "Rooster", "Sheep" };

    /// <summary>
    /// The options are set before the farm is built, since they decide whether the development aids
    /// come with it. The wall must sit at `Walls/West`, the path where the tests later expect it
    /// switched off. The two steps at the end let the new components start before a test looks at
    /// them.
    /// </summary>
    private static (ActorWorld world, Node town, Node farm) Build(RunOptions? options = null)
    {
        var world = new ActorWorld();
        RunOptions.Use(options ?? new RunOptions());
        var town = new Node(TownBuilder.RootName);
        var walls = new Node("Walls", town);
        // 2 thick and centred 1 beyond the edge, so it fills the strip from the town's edge to 2
        // units outside it.
        var west = new Node("West", walls) { Tag = "Wall", LocalPosition = new Vector3(-TownBuilder.HalfSize - 1f, 5, 0) };
        west.AddComponent<BoxCollider>().Size = new Vector3(2, 10, TownBuilder.HalfSize * 2f + 4f);
        Node farm;
        using (EngineCore.Construction())
            farm = FarmCorner.Build(town);
        world.Host.Step(2);
        return (world, town, farm);
    }

    [Fact]
    public void Farm_has_every_animal_kind_and_pets_as_swallowable_props_ranked_from_the_table()
    {
        var (_, _, farm) = Build();
        var props = farm.GetComponentsInChildren<Prop>();
        foreach (var kind in Animals.Concat(new[] { "Dog", "Cat", "Barn", "Windmill", "HayBale", "Fence" }))
            Assert.Contains(props, p => p.Node.Name == kind);
        foreach (var p in props)
        {
            // Props are swallowed by way of this shared collection, so a prop that is missing from
            // it would be mere scenery.
            Assert.Contains(p, Prop.PropDic);
            Assert.True(p.value.grade >= 1, $"{p.Node.Name} is worth nothing");
        }
        var chick = props.First(p => p.Node.Name == "Chick");
        var cow = props.First(p => p.Node.Name == "Cow");
        var barn = props.First(p => p.Node.Name == "Barn");
        Assert.True(chick.value.rank == 1 && chick.value.rank < cow.value.rank && cow.value.rank < barn.value.rank);
        foreach (var kind in Animals)
        {
            var n = farm.FindChild("Props/" + kind)!;
            Assert.NotNull(n.GetComponent<Animator>());
            // Single also rejects an animal with two scripts; a Cow must carry CowScript and no
            // other component whose type name ends in "Script".
            Assert.Equal(kind + "Script", n.Components.Single(c => c.GetType().Name.EndsWith("Script")).GetType().Name);
        }
    }

    [Fact]
    public void Farm_lies_beyond_the_town_edge_and_a_gate_opens_the_town_wall()
    {
        var (_, town, farm) = Build();
        foreach (var c in farm.GetComponentsInChildren<Collider>())
        {
            // The wall pieces beside the gate stand on the edge itself and are exempt from the
            // rule that farm colliders stay outside the town.
            if (c.Node.Name.StartsWith("TownWest")) continue;
            // West is negative x, so even the easternmost point of a collider must not pass
            // -HalfSize, with 0.01 allowed for rounding.
            Assert.True(c.Bounds.Max.X <= -TownBuilder.HalfSize + 0.01f, $"{c.Node.Path} reaches into the town");
        }
        Assert.False(town.FindChild("Walls/West")!.ActiveSelf);
        // a creature on the farm lane passes the gate, the wall stands either side
        Assert.False(Physics.Raycast(new Vector3(-TownBuilder.HalfSize + 10f, 1f, 0f), -Vector3.UnitX, 12f));
        // The rays start 10 inside the edge and run 12 west, so they cross the whole wall strip:
        // clear at z = 0, blocked at 40 and -40.
        Assert.True(Physics.Raycast(new Vector3(-TownBuilder.HalfSize + 10f, 1f, 40f), -Vector3.UnitX, 12f));
        Assert.True(Physics.Raycast(new Vector3(-TownBuilder.HalfSize + 10f, 1f, -40f), -Vector3.UnitX, 12f));
    }

    [Fact]
    public void Farm_animals_come_alive_and_stop_once_swallowed()
    {
        var (world, _, farm) = Build();
        var lives = farm.GetComponentsInChildren<AnimalLife>();
        var start = lives.ToDictionary(l => l, l => l.Node.LocalPosition);
        var seen = new HashSet<string>();
        // 1800 steps, or 30 seconds at 60 a second, sampled at every tenth step. The animals need
        // that long to show the states listed below, and a state shorter than ten steps can be
        // missed.
        for (int i = 0; i < 60 * 30; i++)
        {
            world.Host.Step();
            if (i % 10 == 0) foreach (var l in lives) seen.Add(l.Node.Name + ":" + l.State);
        }
        foreach (var s in new[] { "Cow:Walk", "Cow:Eat", "Duck:Swim", "Duck:Idle" })
            Assert.Contains(s, seen);
        Assert.Contains(seen, s => s.EndsWith(":Sit"));
        Assert.Contains(seen, s => s.EndsWith(":Run"));
        Assert.Contains(lives, l => Vector3.Distance(start[l], l.Node.LocalPosition) > 1f);

        // The dog has to be running at this moment, because an animal at rest would keep its place
        // even if swallowing did not stop it.
        var dog = lives.First(l => l.Node.Name == "Dog" && l.State == "Run");
        dog.Node.GetComponent<Prop>()!.Swallowing = true;
        world.Host.Step();
        // Read one step after the flag is set, so that the animal has had a step to notice it.
        var at = dog.Node.LocalPosition;
        world.Host.Step(30);
        Assert.Equal(at, dog.Node.LocalPosition);
    }

    [Theory]
    [InlineData("Chick", 1, true)]
    [InlineData("Cow", 1, false)]
    [InlineData("Cow", 6, true)]
    public void A_creature_swallows_farm_animals_up_to_its_level(string kind, int level, bool swallowed)
    {
        var (world, _, farm) = Build();
        var animal = farm.FindChild("Props/" + kind)!;
        var life = animal.GetComponent<AnimalLife>()!;
        var spot = farm.Position + new Vector3(20f, 0f, -8f);
        var cc = world.Spawn(player: true, spot);
        cc.multiple = level;
        cc.changeGrade = 1000;
        var box = animal.GetComponent<BoxCollider>()!;
        // With no rotation the collider's z axis matches the world's, which the placement below
        // relies on. For a box of depth 2 centred on 0 it adds 0.5 + 1 - 0 = 1.5, so the back face
        // ends up 0.5 from the creature.
        animal.Rotation = Quaternion.Identity;
        // its back just inside the creature's reach
        animal.Position = spot + new Vector3(0f, 0f, 0.5f + box.Size.Z / 2f - box.Center.Z);
        world.Host.Step(3);
        var prop = animal.GetComponent<Prop>()!;
        Assert.Equal(swallowed, prop.Swallowing);
        // Swallowing has four effects that must agree: the prop is flagged, leaves the collection,
        // adds its grade to the creature's sum and has its AnimalLife disabled. A refused animal
        // shows none of them.
        Assert.Equal(!swallowed, Prop.PropDic.Contains(prop));
        Assert.Equal(swallowed ? prop.value.grade : 0, cc.gradeSum);
        Assert.Equal(!swallowed, life.Enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Development_aids_come_only_with_their_option(bool on)
    {
        // The mesh is global and could survive from an earlier test, which would make the case
        // without the option see one. The finally block clears it and the options again, even
        // after a failed assertion.
        NavMesh.Clear();
        try
        {
            var (world, _, farm) = Build(new RunOptions { DevAids = on });
            world.Host.Step();
            Assert.Equal(on, farm.GetComponentInChildren<TEst>() != null);
            Assert.Equal(on, farm.GetComponentInChildren<AngleTest>() != null);
            Assert.Equal(on, NavMesh.IsBuilt);
            Assert.Equal(on, Camera.Main!.Node.GetComponent<ChangeTexEffect>() != null);
        }
        finally
        {
            RunOptions.Use(new RunOptions());
            NavMesh.Clear();
        }
    }

    [Fact]
    public void Farm_joins_the_gameplay_scene_on_load()
    {
        var world = new ActorWorld();
        ContentRoot.RegisterAll();
        // The scene registry may already hold this scene, so it is registered just when absent.
        if (!SceneManager.IsRegistered(GameplayScene.BuildIndex))
            SceneManager.Register(GameplayScene.BuildIndex, GameplayScene.Name, GameplayScene.Build);
        // Has to come before the load, because the farm is added to the town as the scene loads.
        FarmModule.Attach();
        SceneManager.LoadScene(GameplayScene.BuildIndex);
        var town = SceneManager.ActiveScene.RootNodes.FirstOrDefault(r => r.Name == TownBuilder.RootName);
        Assert.NotNull(town);
        Assert.NotNull(town!.FindChild(FarmCorner.RootName));
        world.Host.Step();
    }
}
