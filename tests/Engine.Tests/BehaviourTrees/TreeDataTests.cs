/*
 * Checks how behaviour trees are made from JSON, from data objects and directly in code.
 * TreeBuilder.Parse reads JSON into BehaviourTreeData, and Build makes from it a tree with its own
 * tasks and variables, so one set of data can serve several trees. A shared field bound by name is
 * the same object as the tree's variable, while a plain field only receives its value. Faults in
 * the data are logged and not thrown, so those tests gather the messages through Log.Written.
 */
using System.Numerics;
using Engine.BehaviourTrees;

namespace Engine.Tests.BehaviourTrees;

public class TreeDataTests
{
    /// <summary>
    /// Collects what is logged above Info while the action runs. The handler is removed even if the
    /// action throws, so later log lines from other tests don't end up in this list.
    /// </summary>
    private static List<string> CaptureErrors(Action a)
    {
        var lines = new List<string>();
        void OnLog(LogLevel l, string m) { if (l != LogLevel.Info) lines.Add(m); }
        Log.Written += OnLog;
        try { a(); }
        finally { Log.Written -= OnLog; }
        return lines;
    }

    /// <summary>
    /// Both tasks bind Counter to "count", so each tick adds 2 to it. Only the second is given a
    /// limit. Values are written as strings whatever their type, a vector as comma-separated parts.
    /// </summary>
    private const string Json = """
    {
      "Variables": [
        { "Name": "count", "Type": "int", "Value": "0" },
        { "Name": "speed", "Type": "float", "Value": "2.5" },
        { "Name": "target", "Type": "vector2", "Value": "1,-2" }
      ],
      "Root": {
        "Type": "Parallel",
        "Children": [
          { "Type": "CounterTask", "Fields": [ { "Field": "Counter", "Variable": "count" }, { "Field": "Plain", "Variable": "speed" } ] },
          { "Type": "CounterTask", "Fields": [ { "Field": "Counter", "Variable": "count" }, { "Field": "Limit", "Value": "6" } ] }
        ]
      }
    }
    """;

    [Fact]
    public void Fields_bound_to_one_variable_share_its_value_and_plain_fields_take_it_at_start()
    {
        var data = TreeBuilder.Parse(Json)!;
        var tree = TreeBuilder.Build(data, agent: null)!;
        tree.Tick(0.1f, 0f);
        tree.Tick(0.1f, 0.1f);
        var count = tree.GetVariable<SharedInt>("count")!;
        Assert.Equal(4, count.Value); // two tasks, two ticks, one counter
        // Tasks lists a parent before its children: index 0 is the Parallel, and 1 and 2 are the
        // counters.
        var first = (CounterTask)tree.Tasks[1];
        Assert.Equal(2.5f, first.Plain);
        Assert.Equal(2.5f, first.Seen.Value);
        // The bound field holds the variable object itself, which is why one task's write is seen
        // at once by the other.
        Assert.Same(count, first.Counter);
        Assert.Equal(new Vector2(1f, -2f), tree.GetVariable<SharedVector2>("target")!.Value);

        tree.Tick(0.1f, 0.2f); // the second task reaches its limit of 6 on the shared count
        Assert.Equal(6, count.Value);
        // The count went from 4 to 5 and then 6, so only the second task finished. The parallel
        // still waits for the first.
        Assert.Equal(TaskResult.Running, tree.Status);
        Assert.Equal(TaskResult.Success, tree.Tasks[2].Status);
    }

    [Fact]
    public void Two_trees_from_the_same_data_keep_their_own_state()
    {
        var data = TreeBuilder.Parse(Json)!;
        var a = TreeBuilder.Build(data, agent: "a")!;
        var b = TreeBuilder.Build(data, agent: "b")!;
        a.Tick(0.1f, 0f);
        a.Tick(0.1f, 0.1f);
        b.Tick(0.1f, 0f);
        // Two ticks of two counters give 4, and one tick gives 2. Had the trees shared the
        // variable, both would read 6.
        Assert.Equal(4, a.GetVariable<SharedInt>("count")!.Value);
        Assert.Equal(2, b.GetVariable<SharedInt>("count")!.Value);
        Assert.NotSame(a.Tasks[1], b.Tasks[1]);
    }

    [Fact]
    public void Code_built_trees_bind_by_name_too_and_variables_can_be_written_from_outside()
    {
        // The two SharedInt objects are distinct and have only their name in common. Once the tree
        // has bound them, both stand for the variable "n".
        var writer = new CounterTask { Counter = new SharedInt { Name = "n" } };
        var reader = new CounterTask { Counter = new SharedInt { Name = "n" } };
        var root = new ParallelTask();
        root.Children.Add(writer);
        root.Children.Add(reader);
        var tree = new BehaviourTree(root);
        tree.AddVariable("n", new SharedInt(10));
        tree.Tick(0.1f, 0f);
        // Starts from the added variable's 10, not from the fields' own values, and each of the
        // two tasks adds 1.
        Assert.Equal(12, tree.GetVariable<SharedInt>("n")!.Value);
        Assert.True(tree.SetValue("n", 100));
        tree.Tick(0.1f, 0.1f);
        Assert.Equal(102, reader.Counter.Value);
        // A value of the wrong type is refused with false and no exception.
        Assert.False(tree.SetValue("n", "text"));
    }

    [Fact]
    public void Literal_fields_parse_into_shared_and_plain_fields()
    {
        var tree = TreeBuilder.Build(new BehaviourTreeData
        {
            Root = new TaskData("CounterTask").With("Counter", "7").With("Plain", "0.25").With("Limit", "8"),
        }, null)!;
        var task = (CounterTask)tree.Root;
        Assert.Equal(7, task.Counter.Value);
        Assert.False(task.Counter.IsBound);
        Assert.Equal(0.25f, task.Plain);
        // The literal start of 7 goes to 8 on the first update, which meets the limit of 8.
        Assert.Equal(TaskResult.Success, tree.Tick(0.1f, 0f));
    }

    [Theory]
    [InlineData("""{"Root":{"Type":"NoSuchTask"}}""", "unknown task type")]
    [InlineData("""{"Root":{"Type":"CounterTask","Fields":[{"Field":"Nope","Value":"1"}]}}""", "no field")]
    [InlineData("""{"Root":{"Type":"CounterTask","Fields":[{"Field":"Limit","Value":"many"}]}}""", "does not parse")]
    [InlineData("""{"Variables":[{"Name":"f","Type":"float"}],"Root":{"Type":"CounterTask","Fields":[{"Field":"Counter","Variable":"f"}]}}""", "cannot bind")]
    [InlineData("""{"Root":{"Type":"CounterTask","Fields":[{"Field":"Limit","Variable":"missing"}]}}""", "missing variable")]
    [InlineData("""{"Root":{"Type":"Inverter","Children":[{"Type":"Wait"},{"Type":"Wait"}]}}""", "takes 1 child")]
    [InlineData("""{"Variables":[{"Name":"v","Type":"matrix"}],"Root":{"Type":"Wait"}}""", "unknown kind")]
    public void Faults_in_tree_data_are_logged_and_the_rest_still_builds(string json, string message)
    {
        BehaviourTree? tree = null;
        var errors = CaptureErrors(() =>
        {
            // Parse, Build and Tick all run inside the capture, so the message is caught whichever
            // of them logs it.
            var data = TreeBuilder.Parse(json)!;
            tree = TreeBuilder.Build(data, null, "broken");
            tree?.Tick(0.1f, 0f);
        });
        // A tree is expected in every case, even when the root's own type is unknown.
        Assert.NotNull(tree);
        Assert.Contains(errors, e => e.Contains(message));
    }

    [Fact]
    public void Broken_json_answers_null_with_a_logged_error()
    {
        BehaviourTreeData? data = null;
        // The second argument names the source, so the logged error tells which file is broken.
        var errors = CaptureErrors(() => data = TreeBuilder.Parse("{ not json", "enemy.json"));
        Assert.Null(data);
        Assert.Contains(errors, e => e.Contains("enemy.json"));
    }

    [Fact]
    public void A_curve_variable_is_read_by_a_shared_curve_field()
    {
        var json = """
        {"Variables":[{"Name":"c","Type":"curve","Curve":{"Keys":[{"Time":0,"Value":0},{"Time":2,"Value":4}],"Interpolation":"Linear"}}],
         "Root":{"Type":"Wait"}}
        """;
        var tree = TreeBuilder.Build(TreeBuilder.Parse(json)!, null)!;
        // Linear between the keys (0, 0) and (2, 4), the curve is at 2 when the time is 1.
        Assert.Equal(2f, tree.GetVariable<SharedCurve>("c")!.Evaluate(1f), 4);
    }
}
