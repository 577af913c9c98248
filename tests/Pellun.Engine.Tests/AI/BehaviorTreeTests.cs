/*
 * Checks how a BehaviorTree runner starts, restarts, pauses, stops and switches trees, and how bad
 * tree files are reported. Trees are parsed from JSON and assigned to ExternalBehavior, then each
 * HeadlessHost step ticks the runner. CountingTask leaves traces in a public field, a shared
 * variable and a private counter, which shows what a restart restores and what it leaves alone.
 * SwitchingTask takes its next tree from a static field, which has to be filled before the tick
 * that runs it.
 */
using Pellun.Engine;

namespace Pellun.Engine.Tests.AI;

/// <summary>Counts how often it runs; its public setting doubles on each start.</summary>
public sealed class CountingTask : BtAction
{
    /// <summary>
    /// The tree sets this to 3, so the first start makes it 6. A restart with reset brings back 3
    /// before doubling again.
    /// </summary>
    public float setting = 1f;
    /// <summary>
    /// Bound to the runner's Counter variable by "$Counter" in the tree, so adding to it here
    /// changes what GetVariable returns.
    /// </summary>
    public SharedFloat shared = new();
    /// <summary>
    /// Number of updates one run takes. A value of 1 or less succeeds on the first update.
    /// </summary>
    public int runFrames = 2;
    private int _left;
    public int Starts;   // a public counter would be restored, so the test reads it through the property
    /// <summary>
    /// Private, so a restart does not restore it and it counts the starts over the runner's whole
    /// life.
    /// </summary>
    private int _privateStarts;

    public int PrivateStarts => _privateStarts;

    public override void OnStart()
    {
        setting *= 2f;
        shared.Value += 1f;
        _privateStarts++;
        _left = runFrames;
    }

    /// <summary>
    /// Counts down before comparing: with runFrames 2 the first update leaves 1 and is Running, the
    /// second leaves 0 and is Success.
    /// </summary>
    public override BtStatus OnUpdate() => --_left > 0 ? BtStatus.Running : BtStatus.Success;
}

/// <summary>Asks its runner for another tree from inside a tick.</summary>
public sealed class SwitchingTask : BtAction
{
    /// <summary>
    /// Static because the parser creates the task, which leaves the test no instance to hand the
    /// tree to beforehand.
    /// </summary>
    public static BehaviorTreeAsset? Next;

    public override BtStatus OnUpdate()
    {
        Owner.SwitchTree(Next);
        return BtStatus.Success;
    }
}

public sealed class BehaviorTreeTests : InFreshWorld
{
    private const string TreeJson = """
    {
      "name": "test",
      "variables": [ { "name": "Counter", "type": "Float", "value": 10 } ],
      "root": { "task": "Sequence", "children": [
        { "task": "CountingTask", "fields": { "setting": 3, "shared": "$Counter", "runFrames": 2 } }
      ] }
    }
    """;

    /// <summary>
    /// The task is looked up right after the tree is assigned, so the assignment must build the
    /// tasks without waiting for a step. The returned task is the runner's own, and changes to it
    /// affect the run.
    /// </summary>
    private static (HeadlessHost Host, BehaviorTree Runner, CountingTask Task) Make(bool reset)
    {
        var host = new HeadlessHost();
        var runner = new Node("ai").AddComponent<BehaviorTree>();
        runner.RestartWhenComplete = true;
        runner.ResetValuesOnRestart = reset;
        runner.ExternalBehavior = BehaviorTreeAsset.Parse(TreeJson);
        return (host, runner, runner.FindTask<CountingTask>()!);
    }

    [Fact]
    public void Restart_restores_public_values_and_shared_variables_while_private_state_carries_over()
    {
        var (host, runner, task) = Make(reset: true);
        host.Step(2);   // first run: start, running, success
        // 3 doubled is 6, and Counter goes from 10 to 11.
        Assert.Equal(6f, task.setting);
        Assert.Equal(11f, ((SharedFloat)runner.GetVariable("Counter")!).Value);
        host.Step(2);   // restart, start again from the restored values
        Assert.Equal(1, runner.Restarts);
        // Without the restore, the second start would have left 12 in both values.
        Assert.Equal(6f, task.setting);
        Assert.Equal(11f, ((SharedFloat)runner.GetVariable("Counter")!).Value);
        Assert.Equal(2, task.PrivateStarts);
    }

    [Fact]
    public void Without_reset_values_accumulate_across_restarts()
    {
        var (host, runner, task) = Make(reset: false);
        // Two full runs of two frames each: setting goes 3, 6, 12 and Counter 10, 11, 12.
        host.Step(4);
        Assert.Equal(12f, task.setting);
        Assert.Equal(12f, ((SharedFloat)runner.GetVariable("Counter")!).Value);
    }

    [Fact]
    public void A_paused_runner_keeps_its_place_and_a_stopped_one_starts_over()
    {
        var (host, runner, task) = Make(reset: false);
        // Overrides the 2 from the tree. It survives the later restart because this runner does
        // not reset values.
        task.runFrames = 3;
        host.Step();                 // started, 2 frames left
        runner.Enabled = false;
        host.Step(5);
        Assert.Equal(1, task.PrivateStarts);
        runner.Enabled = true;
        host.Step(2);                // finishes the same run
        Assert.Equal(1, task.PrivateStarts);
        // Completion alone does not count as a restart; the count goes up when the next step
        // begins the new run.
        Assert.Equal(0, runner.Restarts);

        // From here on, disabling abandons the run instead of holding its place.
        runner.PauseWhenDisabled = false;
        host.Step();                 // restart -> second start
        runner.Enabled = false;      // stop: the run is abandoned
        runner.Enabled = true;
        host.Step();
        // One start for the first run, one for the restart, and one after the stop.
        Assert.Equal(3, task.PrivateStarts);
    }

    [Theory]
    [InlineData("""{ "root": { "task": "NoSuchTask" } }""", "unknown task")]
    [InlineData("""{ "root": { "task": "Wait", "fields": { "nope": 1 } } }""", "no public field")]
    [InlineData("""{ "name": "x" }""", "no root")]
    [InlineData("""{ "root": [ """, "not valid JSON")]
    public void Bad_tree_files_fail_with_a_clear_message(string json, string expected)
    {
        // The second argument is the name the message must carry, so a reader can tell which file
        // is bad.
        var e = Assert.Throws<InvalidDataException>(() => BehaviorTreeAsset.Parse(json, "AI/Bad"));
        Assert.Contains(expected, e.Message);
        Assert.Contains("AI/Bad", e.Message);
    }

    [Fact]
    public void Composites_and_decorators_report_as_expected()
    {
        // A zero wait succeeds at once and the Inverter turns that into failure, so the Selector
        // moves on to the Sequence.
        const string json = """
        { "root": { "task": "Selector", "children": [
            { "task": "Inverter", "children": [ { "task": "Wait", "fields": { "waitTime": 0 } } ] },
            { "task": "Sequence", "children": [ { "task": "Wait", "fields": { "waitTime": 0.05 } } ] }
        ] } }
        """;
        // With 0.02 s frames the 0.05 s wait is still running after the first step and is over
        // within the next three.
        var host = new HeadlessHost(0.02f);
        var runner = new Node("ai").AddComponent<BehaviorTree>();
        runner.ExternalBehavior = BehaviorTreeAsset.Parse(json);
        host.Step();
        Assert.Equal(BtStatus.Running, runner.Status);  // inverter failed, the wait runs
        host.Step(3);
        Assert.Equal(BtStatus.Success, runner.Status);
        host.Step(3);
        Assert.Equal(BtStatus.Success, runner.Status);   // no restart asked for
        Assert.Equal(0, runner.Restarts);
    }

    [Fact]
    public void A_tree_switched_from_inside_a_tick_takes_over_after_the_tick()
    {
        var host = new HeadlessHost();
        var runner = new Node("ai").AddComponent<BehaviorTree>();
        // The switching task succeeds with restart turned on, so this also shows that the
        // requested tree wins over a restart of the old one.
        runner.RestartWhenComplete = true;
        SwitchingTask.Next = BehaviorTreeAsset.Parse(TreeJson);
        runner.ExternalBehavior = BehaviorTreeAsset.Parse("""{ "root": { "task": "SwitchingTask" } }""");
        host.Step();
        var counting = runner.FindTask<CountingTask>();
        Assert.NotNull(counting);
        // The new tree is in place but has not been ticked, so its first start belongs to the next
        // step.
        Assert.Equal(BtStatus.Inactive, runner.Status);
        host.Step();
        Assert.Equal(1, counting!.PrivateStarts);
        Assert.Equal(BtStatus.Running, runner.Status);
    }
}
