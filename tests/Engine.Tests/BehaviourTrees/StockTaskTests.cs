/*
 * Runs small behaviour trees and checks the answers of the stock composites and decorators, and
 * how Wait, pausing, restarting and exceptions behave. TreeText.Build reads a tree from text such
 * as "Sequence(RS,S)", where each leaf is a script of answers: S for success, F for failure, R for
 * running. The leaves also count their starts, ends and updates. Tick takes the game time as its
 * second argument, so time passes only as a test dictates.
 */
using Engine.BehaviourTrees;

namespace Engine.Tests.BehaviourTrees;

public class StockTaskTests
{
    /// <summary>
    /// Any other result becomes a dash, which matches no expected string.
    /// </summary>
    private static string Letter(TaskResult s) => s switch
    {
        TaskResult.Success => "S", TaskResult.Failure => "F", TaskResult.Running => "R", _ => "-",
    };

    /// <summary>The root's answer at each tick, one letter per tick.</summary>
    [Theory]
    [InlineData("Sequence(S,S)", "S")]
    [InlineData("Sequence(S,F,S)", "F")]
    [InlineData("Sequence(RS,S)", "RS")]
    [InlineData("Sequence(S,RF,S)", "RF")]
    [InlineData("Selector(F,S)", "S")]
    [InlineData("Selector(F,F)", "F")]
    [InlineData("Selector(RF,RS)", "RRS")]
    [InlineData("Selector(S,F)", "S")]
    [InlineData("Parallel(S,RRS)", "RRS")]
    [InlineData("Parallel(RRS,RF)", "RF")]
    [InlineData("Parallel(S,S)", "S")]
    [InlineData("Inverter(S)", "F")]
    [InlineData("Inverter(F)", "S")]
    [InlineData("Inverter(RS)", "RF")]
    [InlineData("Succeeder(RF)", "RS")]
    [InlineData("Repeater{Count=3}(S)", "RRS")]
    [InlineData("Repeater{Count=2}(RS)", "RRRS")]
    [InlineData("Repeater{RepeatForever=true}(S)", "RRRRRRRR")]
    [InlineData("Repeater{Count=5;EndOnFailure=true}(F)", "F")]
    [InlineData("Repeater{Count=3}(F)", "RRS")]
    [InlineData("Sequence(Selector(F,S),Inverter(F),RS)", "RS")]
    [InlineData("Sequence(S)", "SSSS")] // a finished tree keeps its answer and runs nothing more
    public void Composites_and_decorators(string tree, string expected)
    {
        // The tree is ticked once per expected letter. For "Selector(RF,RS)" the first child runs
        // on tick 1; on tick 2 it fails and the second child starts within the same tick, still
        // running; tick 3 succeeds, giving RRS.
        var t = TreeText.Build(tree);
        string got = "";
        for (int i = 0; i < expected.Length; i++) got += Letter(t.Tick(0.1f, i * 0.1f));
        Assert.Equal(expected, got);
    }

    [Fact]
    public void A_sequence_never_starts_what_follows_a_failure_and_a_selector_what_follows_a_success()
    {
        var seq = TreeText.Build("Sequence(S,F,S)");
        seq.Tick(0.1f, 0f);
        Assert.Equal(new[] { 1, 1, 0 }, seq.Leaves().Select(l => l.Starts));

        var sel = TreeText.Build("Selector(F,S,S)");
        sel.Tick(0.1f, 0f);
        Assert.Equal(new[] { 1, 1, 0 }, sel.Leaves().Select(l => l.Starts));
    }

    [Fact]
    public void A_failing_parallel_branch_stops_its_running_sibling()
    {
        var t = TreeText.Build("Parallel(R,RF)");
        t.Tick(0.1f, 0f);
        // The second branch fails on this tick, while the first would have gone on running. The
        // first must get its end call exactly once.
        t.Tick(0.1f, 0.1f);
        var runner = t.Leaves().First();
        Assert.False(runner.IsRunning);
        Assert.Equal(1, runner.Ends);
    }

    [Fact]
    public void A_repeater_enters_its_child_afresh_for_every_run()
    {
        var t = TreeText.Build("Repeater{Count=3}(RS)");
        // Each run of the child takes two ticks, so six ticks make three full runs and the last
        // one completes the tree.
        for (int i = 0; i < 6; i++) t.Tick(0.1f, i * 0.1f);
        var leaf = t.Leaves().Single();
        Assert.Equal(3, leaf.Starts);
        Assert.Equal(3, leaf.Ends);
        Assert.Equal(TaskResult.Success, t.Status);
    }

    [Fact]
    public void Restart_when_complete_begins_again_on_the_next_tick()
    {
        var t = TreeText.Build("Sequence(S,RS)");
        t.RestartWhenComplete = true;
        // One pass takes two ticks: the first child succeeds and the second runs, then the second
        // succeeds. Six ticks are therefore three passes.
        for (int i = 0; i < 6; i++) t.Tick(0.1f, i * 0.1f);
        Assert.Equal(3, t.Leaves().First().Starts);
    }

    [Theory]
    [InlineData(0.9f, TaskResult.Running)]
    [InlineData(1.0f, TaskResult.Success)]
    public void Wait_counts_game_time_since_it_started(float at, TaskResult expected)
    {
        var t = TreeBuilder.Build(new BehaviourTreeData { Root = new TaskData("Wait").With("WaitTime", "1") }, null)!;
        // The first tick starts the wait at time 10, not 0, so a wait that measured from zero
        // would already be over.
        t.Tick(0.1f, 10f);
        Assert.Equal(expected, t.Tick(0.1f, 10f + at));
    }

    [Fact]
    public void Time_while_paused_does_not_count_for_a_wait_and_a_paused_tree_runs_nothing()
    {
        var t = TreeBuilder.Build(new BehaviourTreeData
        {
            Root = new TaskData("Parallel", new TaskData("Wait").With("WaitTime", "1"), TreeText.Parse("R")),
        }, null)!;
        t.Tick(0.1f, 0f);
        t.Tick(0.1f, 0.5f);
        t.Pause(true, 0.6f);
        var leaf = t.Leaves().Single();
        int updates = leaf.Updates;
        t.Tick(0.1f, 3f);
        Assert.Equal(updates, leaf.Updates);
        // The pause lasted from 0.6 to 5.6, so the wait begun at 0 with 1 s to go is now due at
        // 6.0. The endless R leaf keeps the parallel running meanwhile.
        t.Pause(false, 5.6f);
        var wait = t.Tasks.OfType<WaitTask>().Single();
        t.Tick(0.1f, 5.9f);
        Assert.True(wait.IsRunning);
        t.Tick(0.1f, 6.0f);
        Assert.False(wait.IsRunning);
        Assert.Equal(TaskResult.Success, wait.Status);
    }

    [Fact]
    public void A_task_that_throws_fails_and_is_logged()
    {
        var lines = new List<string>();
        void OnLog(LogLevel l, string m) => lines.Add(m);
        // Log.Written is shared by all code that logs, so the handler has to come off again even
        // when an assert fails.
        Log.Written += OnLog;
        try
        {
            var t = TreeBuilder.Build(new BehaviourTreeData
            {
                Root = new TaskData("Selector", new TaskData("ThrowingTask"), TreeText.Parse("S")),
            }, null, "boss")!;
            // The exception counts as a failure, so the selector moves on to its second child
            // within the same tick.
            Assert.Equal(TaskResult.Success, t.Tick(0.1f, 0f));
        }
        finally { Log.Written -= OnLog; }
        Assert.Contains(lines, l => l.Contains("task blew up") && l.Contains("boss"));
    }
}
