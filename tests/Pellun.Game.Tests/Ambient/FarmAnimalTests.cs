/*
 * Checks the eleven farm animal scripts against one table of what they may do. `OperationsOf`
 * states for a class its operations, the states each accepts and the state that follows; `Cases`
 * turns this into one test per class and operation, and reflection calls the methods by name, as
 * the scripts have no common base here. `Make` supplies a probe state machine that leaves fired
 * triggers readable. The later tests run the horse and the duck on real farm controllers, where
 * script state and animation state have to work together.
 */
using System.Reflection;
using com.brantio.pellun;
using Pellun.Content.Park;
using Pellun.Engine;

namespace Pellun.Game.Tests.Ambient;

public class FarmAnimalTests : InFreshWorld
{
    /// <summary>
    /// Also the parameter list of the probe controller, so a trigger that is missing here could be
    /// neither fired nor noticed in these tests.
    /// </summary>
    private static readonly string[] AllTriggers = { "Idle", "Walk", "Run", "Sit", "Eat", "AngryRun", "Swim", "Dive" };

    private static readonly Type[] Classes =
    {
        typeof(BullScript), typeof(ChickScript), typeof(CowScript), typeof(DuckScript), typeof(GoatScript), typeof(HenScript),
        typeof(HorseScript), typeof(PigScript), typeof(RabbitScript), typeof(RoosterScript), typeof(SheepScript),
    };

    /// <summary>
    /// The classes that must have a Sit method; for the others the table omits it, and the by-name
    /// test then requires that the method does not exist.
    /// </summary>
    private static readonly HashSet<Type> Sitters = new()
    {
        typeof(ChickScript), typeof(DuckScript), typeof(GoatScript), typeof(HenScript), typeof(PigScript),
        typeof(RabbitScript), typeof(RoosterScript), typeof(SheepScript),
    };

    /// <summary>The operations a class has, with the states each accepts and the state it leads to (null: unchanged).</summary>
    private static IEnumerable<(string Op, string[] From, string? To)> OperationsOf(Type t)
    {
        // The list names states that some classes lack, such as Swim for a cow. That does no harm,
        // because the guard test tries just the values of the class's own enum. Idle itself is not
        // accepted, so calling Idle twice fires one trigger.
        yield return ("Idle", new[] { "Walk", "Run", "Sit", "Eat", "AngryRun", "Swim" }, "Idle");
        if (t != typeof(RabbitScript))
        {
            yield return ("Walk", new[] { "Idle", "Run" }, "Walk");
            yield return ("Run", new[] { "Idle", "Walk" }, "Run");
        }
        else
        {
            yield return ("Run", new[] { "Idle" }, "Run");
        }
        yield return ("Eat", new[] { "Idle" }, "Eat");
        if (Sitters.Contains(t)) yield return ("Sit", new[] { "Idle" }, "Sit");
        if (t == typeof(BullScript) || t == typeof(GoatScript)) yield return ("AngryRun", new[] { "Idle" }, "AngryRun");
        if (t == typeof(DuckScript))
        {
            yield return ("Swim", new[] { "Idle" }, "Swim");
            // Dive leads to no state of its own: the trigger fires while the script's state stays
            // Swim.
            yield return ("Dive", new[] { "Swim" }, null);
        }
    }

    public static IEnumerable<object[]> Cases()
    {
        foreach (var t in Classes)
            foreach (var (op, _, _) in OperationsOf(t))
                yield return new object[] { t.Name, op };
    }

    /// <summary>
    /// Single throws on an unknown or doubled name, so a wrong entry in the test data fails loudly.
    /// </summary>
    private static Type ClassNamed(string name) => Classes.Single(c => c.Name == name);

    /// <summary>
    /// Builds an animal with the probe controller and runs one step, in which the script finds its
    /// Animator. The controller is complete before it is assigned, and the Animator is there before
    /// the script is added.
    /// </summary>
    private static (HeadlessHost host, Component script, Animator anim) Make(Type t)
    {
        var host = new HeadlessHost();
        var c = new AnimatorController("Probe");
        foreach (var tr in AllTriggers) c.AddTrigger(tr);
        c.AddState("Hold"); // no transitions: triggers stay set for the test to read
        var n = new Node("Animal");
        var anim = n.AddComponent<Animator>();
        anim.Controller = c;
        var script = n.AddComponent(t);
        host.Step();
        return (host, script, anim);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Operation_fires_its_trigger_only_from_the_states_its_guard_allows(string className, string op)
    {
        var t = ClassNamed(className);
        var (_, script, anim) = Make(t);
        var (_, from, to) = OperationsOf(t).Single(o => o.Op == op);
        var field = t.GetField("currentAnim")!;
        Assert.Same(anim, t.GetField("anim")!.GetValue(script));
        var method = t.GetMethod(op, Type.EmptyTypes)!;
        foreach (var start in Enum.GetNames(field.FieldType))
        {
            // Nothing in the probe consumes triggers, so one fired in the previous round would
            // still be set and be blamed on this one.
            foreach (var tr in AllTriggers) if (anim.HasParameter(tr)) anim.ResetTrigger(tr);
            // The state is written straight into the field, which reaches each start state without
            // going through the operations and their guards. Every class has its own enum type,
            // hence the parsing by name.
            field.SetValue(script, Enum.Parse(field.FieldType, start));
            method.Invoke(script, null);
            bool allowed = from.Contains(start);
            Assert.True(allowed == anim.GetTrigger(op), $"{className}.{op}() from {start}: trigger fired = {!allowed}");
            foreach (var other in AllTriggers.Where(x => x != op))
                Assert.False(anim.GetTrigger(other), $"{className}.{op}() from {start} fired '{other}'");
            // Three outcomes: Run from Walk gives Run; Walk from Eat is refused and stays Eat;
            // Dive from Swim is allowed but has no target, so it stays Swim.
            string expected = allowed && to != null ? to : start;
            Assert.Equal(expected, field.GetValue(script)!.ToString());
        }
    }

    [Theory]
    [MemberData(nameof(ClassNames))]
    public void Each_class_answers_the_farms_calls_by_name_and_starts_idle(string className)
    {
        // the farm calls operations and reads the state by name
        var t = ClassNamed(className);
        var ops = OperationsOf(t).Select(o => o.Op).ToHashSet();
        // Compares in both directions: an operation in the table must exist as a public method
        // without parameters, and a name outside it must not.
        foreach (var name in AllTriggers)
            Assert.True(ops.Contains(name) == (t.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) != null),
                $"{className}.{name}()");
        var (_, script, _) = Make(t);
        Assert.Equal("Idle", t.GetField("currentAnim")!.GetValue(script)!.ToString());
    }

    public static IEnumerable<object[]> ClassNames() => Classes.Select(c => new object[] { c.Name });

    [Fact]
    public void Missing_state_machine_leaves_the_guards_working()
    {
        var host = new HeadlessHost();
        var horse = new Node("Horse").AddComponent<HorseScript>();
        host.Step();
        // There is no Animator to receive the trigger, yet the call must not throw and the
        // script's own state must still move on.
        horse.Walk();
        Assert.Equal(HorseScript.Anim.Walk, horse.currentAnim);
    }

    [Fact]
    public void Horse_on_the_farm_eats_ignores_walking_and_its_clip_brings_it_back_to_idle()
    {
        var host = new HeadlessHost();
        var n = new Node("Horse");
        new Node("Body", n).AddChild("Head");
        var anim = n.AddComponent<Animator>();
        anim.Controller = FarmAnimations.For("Horse", 2f);
        var horse = n.AddComponent<HorseScript>();
        host.Step();

        horse.Eat();
        host.Step(2);
        Assert.Equal("Eat", anim.CurrentStateName);
        // Eat is not among the states that Walk and Run accept, so neither the script nor the
        // state machine may react.
        horse.Walk();
        horse.Run();
        host.Step(2);
        Assert.Equal(HorseScript.Anim.Eat, horse.currentAnim);
        Assert.Equal("Eat", anim.CurrentStateName);

        // the clip ends with an "Idle" event that the script answers
        Assert.True(host.RunUntil(() => horse.currentAnim == HorseScript.Anim.Idle, 600));
        host.Step(2);
        Assert.Equal("Idle", anim.CurrentStateName);
        horse.Walk();
        host.Step(2);
        Assert.Equal("Walk", anim.CurrentStateName);
    }

    [Fact]
    public void Duck_dives_only_while_swimming_and_keeps_swimming()
    {
        var host = new HeadlessHost();
        var n = new Node("Duck");
        new Node("Body", n).AddChild("Head");
        var anim = n.AddComponent<Animator>();
        anim.Controller = FarmAnimations.For("Duck", 0.6f);
        var duck = n.AddComponent<DuckScript>();
        host.Step();

        duck.Dive();
        host.Step(2);
        Assert.Equal("Idle", anim.CurrentStateName);
        duck.Swim();
        host.Step(2);
        duck.Dive();
        host.Step(2);
        Assert.Equal("Dive", anim.CurrentStateName);
        // Script and state machine differ on purpose during a dive: the animation shows Dive, the
        // script still says Swim. The animation then returns to Swim by itself, with no further
        // call.
        Assert.Equal(DuckScript.Anim.Swim, duck.currentAnim);
        Assert.True(host.RunUntil(() => anim.CurrentStateName == "Swim", 300));
    }
}

internal static class NodeTestExtensions
{
    /// <summary>
    /// Passing the parent to the constructor attaches the node; the new child is returned, not the
    /// parent.
    /// </summary>
    public static Node AddChild(this Node parent, string name) => new(name, parent);
}
