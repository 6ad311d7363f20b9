/*
 * Checks the behaviour tree nodes, the tree that ticks them, its shared variables and the
 * component that drives a tree inside a world. Most tests build a small tree from Scripted leaves,
 * which answer from a fixed list and write their calls into a shared journal. Tick runs the tree
 * once with a given time step; the test then compares the returned status and the journal, whose
 * order shows what was started, updated, finished or aborted. The runner tests step a game instead
 * and let the component decide when to tick.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.BehaviourTrees;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.BehaviourTrees;

public class BehaviourTreeTests
{
    /// <summary>A leaf that answers from a script of statuses (the last one repeats) and journals its calls.</summary>
    sealed class Scripted(string id, List<string> journal, params NodeStatus[] script) : TreeTask
    {
        /// <summary>
        /// Not reset when the task starts again, so the script goes on across restarts: with S, F
        /// the first run succeeds and the second fails.
        /// </summary>
        int calls;
        protected override void OnStart(BehaviorTree tree) => journal.Add($"{id}.start");
        protected override NodeStatus OnUpdate(BehaviorTree tree)
        {
            // An update is logged as the bare id, while start, end and abort carry a dot; tests
            // filter on the dot to see only which leaves ran.
            journal.Add(id);
            return script[Math.Min(calls++, script.Length - 1)];
        }
        protected override void OnEnd(BehaviorTree tree, bool aborted) => journal.Add(aborted ? $"{id}.abort" : $"{id}.end");
    }

    /// <summary>
    /// Short names for the scripts; being constants, they can also be used in the attribute
    /// arguments of the theories.
    /// </summary>
    const NodeStatus R = NodeStatus.Running, S = NodeStatus.Success, F = NodeStatus.Failure;

    /// <summary>
    /// In the second row b fails, so c is never asked and the failure becomes the result of the
    /// sequence.
    /// </summary>
    [Theory]
    [InlineData(new[] { S, S, S }, NodeStatus.Success, "a b c")]
    [InlineData(new[] { S, F, S }, NodeStatus.Failure, "a b")]
    public void Sequence_runs_children_until_one_fails(NodeStatus[] answers, NodeStatus expected, string ran)
    {
        var j = new List<string>();
        var tree = new BehaviorTree(new Sequence(new Scripted("a", j, answers[0]), new Scripted("b", j, answers[1]), new Scripted("c", j, answers[2])));
        Assert.Equal(expected, tree.Tick(0.1f));
        Assert.Equal(ran, string.Join(' ', j.Where(e => !e.Contains('.'))));
    }

    /// <summary>
    /// The mirror image of the sequence: a failure moves on to the next child, and the first
    /// success ends the selector.
    /// </summary>
    [Theory]
    [InlineData(new[] { F, F, F }, NodeStatus.Failure, "a b c")]
    [InlineData(new[] { F, S, F }, NodeStatus.Success, "a b")]
    public void Selector_tries_children_until_one_succeeds(NodeStatus[] answers, NodeStatus expected, string ran)
    {
        var j = new List<string>();
        var tree = new BehaviorTree(new Selector(new Scripted("a", j, answers[0]), new Scripted("b", j, answers[1]), new Scripted("c", j, answers[2])));
        Assert.Equal(expected, tree.Tick(0.1f));
        Assert.Equal(ran, string.Join(' ', j.Where(e => !e.Contains('.'))));
    }

    [Fact]
    public void A_running_child_resumes_on_the_next_tick_without_rerunning_earlier_children()
    {
        var j = new List<string>();
        var tree = new BehaviorTree(new Sequence(new Scripted("a", j, S), new Scripted("b", j, R, S)), [])
        { RestartWhenComplete = false };
        // a succeeds and b starts within the same tick. The second tick goes straight back to b,
        // so neither a nor b.start appears again in the journal.
        Assert.Equal(NodeStatus.Running, tree.Tick(0.1f));
        Assert.Equal(NodeStatus.Success, tree.Tick(0.1f));
        Assert.Equal(["a.start", "a", "a.end", "b.start", "b", "b", "b.end"], j);
        Assert.Equal(NodeStatus.Success, tree.Tick(0.1f)); // finished and not restarting
        // The third call returned the stored result without running anything, so it is not
        // counted.
        Assert.Equal(2, tree.TickCount);
    }

    [Fact]
    public void Reactive_selector_aborts_a_running_lower_priority_child_when_a_higher_one_succeeds()
    {
        var j = new List<string>();
        bool seesTarget = false;
        // Reactive makes the selector ask the condition again while patrol is running. In the
        // third tick the condition holds, so patrol is aborted without another update and the
        // journal shows only two.
        var sel = new Selector(new Condition(_ => seesTarget), new Scripted("patrol", j, R)) { Reactive = true };
        var tree = new BehaviorTree(sel);
        tree.Tick(0.1f);
        tree.Tick(0.1f);
        seesTarget = true;
        Assert.Equal(NodeStatus.Success, tree.Tick(0.1f));
        Assert.Equal(["patrol.start", "patrol", "patrol", "patrol.abort"], j);
    }

    /// <summary>
    /// RequireAll fails on the first failure and needs every success; RequireOne succeeds on the
    /// first success and fails only when both children have failed. Otherwise the task keeps
    /// running.
    /// </summary>
    [Theory]
    [InlineData(ParallelPolicy.RequireAll, new[] { S, R }, NodeStatus.Running)]
    [InlineData(ParallelPolicy.RequireAll, new[] { S, S }, NodeStatus.Success)]
    [InlineData(ParallelPolicy.RequireAll, new[] { F, R }, NodeStatus.Failure)]
    [InlineData(ParallelPolicy.RequireOne, new[] { S, R }, NodeStatus.Success)]
    [InlineData(ParallelPolicy.RequireOne, new[] { F, R }, NodeStatus.Running)]
    [InlineData(ParallelPolicy.RequireOne, new[] { F, F }, NodeStatus.Failure)]
    public void Parallel_policies(ParallelPolicy policy, NodeStatus[] answers, NodeStatus expected)
    {
        var j = new List<string>();
        var p = new ParallelTask(new Scripted("a", j, answers[0]), new Scripted("b", j, answers[1])) { Policy = policy };
        Assert.Equal(expected, new BehaviorTree(p).Tick(0.1f));
        // When one child decides the result while the other is still running, the running one must
        // be told to stop. In the rows concerned that is b.
        if (expected != NodeStatus.Running && answers.Contains(R)) Assert.Contains("b.abort", j);
    }

    [Fact]
    public void Parallel_does_not_tick_a_finished_child_again()
    {
        var j = new List<string>();
        // No policy is set, and the success of a in the first tick does not end the task, so the
        // default waits for all children. b needs three ticks; a must keep its result and not run
        // again.
        var p = new ParallelTask(new Scripted("a", j, S), new Scripted("b", j, R, R, S));
        var tree = new BehaviorTree(p);
        tree.Tick(0.1f);
        tree.Tick(0.1f);
        Assert.Equal(NodeStatus.Success, tree.Tick(0.1f));
        Assert.Equal(1, j.Count(e => e == "a"));
    }

    [Theory]
    [InlineData(NodeStatus.Success, NodeStatus.Failure)]
    [InlineData(NodeStatus.Failure, NodeStatus.Success)]
    [InlineData(NodeStatus.Running, NodeStatus.Running)]
    public void Inverter_swaps_results(NodeStatus child, NodeStatus expected) =>
        Assert.Equal(expected, new BehaviorTree(new Inverter(new Scripted("a", new List<string>(), child))).Tick(0.1f));

    [Fact]
    public void Repeater_runs_its_child_the_given_number_of_times_once_per_tick()
    {
        var j = new List<string>();
        var tree = new BehaviorTree(new Repeater(new Scripted("a", j, S), count: 3)) { RestartWhenComplete = false };
        var results = Enumerable.Range(0, 4).Select(_ => tree.Tick(0.1f)).ToArray();
        // One run per tick gives Running twice and Success on the third. The fourth Success comes
        // from the finished tree, so the child has still run only three times.
        Assert.Equal([R, R, S, S], results);
        Assert.Equal(3, j.Count(e => e == "a"));
    }

    [Fact]
    public void Repeater_can_end_on_failure_and_until_failure_succeeds_when_its_child_fails()
    {
        // With endOnFailure the child's failure is passed on as the repeater's own, while
        // UntilFailure treats the same event as its goal and reports Success.
        var rep = new BehaviorTree(new Repeater(new Scripted("a", new List<string>(), S, F), endOnFailure: true));
        Assert.Equal([R, F], new[] { rep.Tick(0.1f), rep.Tick(0.1f) });
        var until = new BehaviorTree(new UntilFailure(new Scripted("a", new List<string>(), S, S, F)));
        Assert.Equal([R, R, S], new[] { until.Tick(0.1f), until.Tick(0.1f), until.Tick(0.1f) });
    }

    [Fact]
    public void Wait_counts_tree_time()
    {
        // The time step of the first tick counts too: 0.1 and 0.2 stay below 0.25, and 0.3 passes
        // it.
        var tree = new BehaviorTree(new Wait(0.25f));
        Assert.Equal(NodeStatus.Running, tree.Tick(0.1f));
        Assert.Equal(NodeStatus.Running, tree.Tick(0.1f));
        Assert.Equal(NodeStatus.Success, tree.Tick(0.1f));
    }

    [Fact]
    public void Stop_aborts_the_running_task_and_restart_begins_again_from_the_root()
    {
        var j = new List<string>();
        var tree = new BehaviorTree(new Sequence(new Scripted("a", j, S), new Scripted("b", j, R)));
        tree.Tick(0.1f);
        tree.Stop();
        // A stopped tree ignores ticks: the journal ends with b.abort until Restart is called.
        tree.Tick(0.1f);
        Assert.Equal(["a.start", "a", "a.end", "b.start", "b", "b.abort"], j);
        j.Clear();
        tree.Restart();
        tree.Tick(0.1f);
        // After the restart a runs again although it had succeeded before, so no progress inside
        // the sequence is kept.
        Assert.Equal(["a.start", "a", "a.end", "b.start", "b"], j);
    }

    [Fact]
    public void Shared_variables_are_found_by_name_and_set_with_type_checks()
    {
        GameObject player = null!, center = null!;
        TestWorld.Create(w => { player = w.CreateObject("player"); center = w.CreateObject("center", player.Transform); });
        center.Transform.Position = new Vector3(0, 1.2f, 0);
        var tree = new BehaviorTree(new Wait(1), new SharedGameObject("Doug"), new SharedGameObject("Doug Center"), new SharedVector3("Spawn"), new SharedFloat("Range", 30));
        Assert.True(tree.SetVariableValue("Doug", player));
        Assert.True(tree.SetVariableValue("Doug Center", center.Transform)); // a transform stands for its object
        Assert.True(tree.SetVariableValue("Spawn", new Vector3(5, 0, 9)));
        // A value of the wrong type is refused by the return value, not by an exception, and the
        // old 30 stays in place, as checked below.
        Assert.False(tree.SetVariableValue("Range", "far"));
        Assert.False(tree.SetVariableValue("doug", player)); // names are exact
        Assert.Same(player, tree.GetVariable("Doug")!.GetValue());
        Assert.Equal(new Vector3(0, 1.2f, 0), tree.GetVariable<SharedGameObject>("Doug Center")!.Position);
        Assert.Equal(new Vector3(5, 0, 9), tree.GetVariable<SharedVector3>("Spawn")!.Value);
        Assert.Equal(30f, tree.GetVariable<SharedFloat>("Range")!.Value);
        Assert.Null(tree.GetVariable("Nobody"));
        // Names are unique across types: a bool may not reuse the name of a game object variable.
        Assert.Throws<ArgumentException>(() => tree.AddVariable(new SharedBool("Doug")));
    }

    [Fact]
    public void Runner_ticks_at_its_rate_with_the_time_since_the_last_tick()
    {
        BehaviourTreeRunner runner = null!;
        var deltas = new List<float>();
        var game = TestWorld.Create(w =>
            runner = w.CreateObject("enemy").AddComponent<BehaviourTreeRunner>(r =>
            {
                // Ten ticks a second over 2 s should give about 20; the range of 19 to 21 allows
                // for ticks falling on frame borders.
                r.TickRate = 10f;
                r.Tree = new BehaviorTree(new ActionTask(t => { deltas.Add(t.DeltaTime); return NodeStatus.Running; }));
            }));
        game.StepSeconds(2f);
        Assert.InRange(deltas.Count, 19, 21);
        // The first delta has no earlier tick to measure from and is left out. A tick is due about
        // every six frames, and one frame more gives 7 / 60 = 0.117 s, still below the upper
        // limit.
        Assert.All(deltas.Skip(1), d => Assert.InRange(d, 0.09f, 0.12f));
        Assert.Same(runner.GameObject, runner.Tree!.Owner);
    }

    [Fact]
    public void Runner_passes_variables_through_and_a_disabled_runner_does_not_think()
    {
        int ticks = 0;
        BehaviourTreeRunner runner = null!;
        var game = TestWorld.Create(w =>
            runner = w.CreateObject("enemy").AddComponent<BehaviourTreeRunner>(r =>
                r.Tree = new BehaviorTree(new ActionTask(_ => { ticks++; return NodeStatus.Running; }), new SharedGameObject("Doug"))));
        var target = game.World.CreateObject("player");
        Assert.True(runner.SetVariableValue("Doug", target));
        Assert.Same(target, runner.GetVariable("Doug")!.GetValue());
        // Disabled before the first frame, so not even a first tick may happen.
        runner.Enabled = false;
        game.StepSeconds(1f);
        Assert.Equal(0, ticks);
        runner.Enabled = true;
        game.StepSeconds(1f);
        // No rate is set, so this also fixes the default at about ten a second. The second spent
        // disabled must not be made up for with extra ticks.
        Assert.InRange(ticks, 9, 11);
    }

    [Fact]
    public void Ticking_a_running_tree_does_not_allocate()
    {
        // Built to stay Running: the sequence fails at its condition, and the parallel task is
        // held open by the long wait while the repeater keeps succeeding. The 510 ticks add up to
        // 51 s, well short of 100.
        var tree = new BehaviorTree(new Selector(
            new Sequence(new Condition(_ => false), new Wait(1)),
            new ParallelTask(new Wait(100), new Repeater(new Inverter(new Condition(_ => false))))) { Reactive = true });
        // Warm-up ticks, so that what is allocated once at the start does not enter the
        // measurement.
        for (int i = 0; i < 10; i++) tree.Tick(0.1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++) tree.Tick(0.1f);
        // The counter covers only the current thread, so tests running in parallel do not disturb
        // it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
