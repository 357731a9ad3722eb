/*
 * Runs behaviour trees the way a game does, through BehaviourTreeOwner components on objects
 * stepped by a headless host. Each test makes an agent, gives its owner a tree and runs frames;
 * only then is there a Runtime to inspect. ClimbTask leaves a trace in position, tick count and a
 * variable, while VolleyTask records the times at which it fired. With these the tests check
 * ticking, copying, deactivation, restarting and how object variables are resolved.
 */
using System.Numerics;
using Engine.BehaviourTrees;
using Engine.Hosting;
using Engine.Tests.Core;

namespace Engine.Tests.BehaviourTrees;

/// <summary>Moves the agent up one unit per tick and counts its ticks in a field that carries over between runs.</summary>
public sealed class ClimbTask : ActionTask
{
    public int Ticks;
    public SharedFloat Height = new();
    /// <summary>
    /// Left empty, it makes the task move its own agent, because GameObjectOr falls back to that.
    /// </summary>
    public SharedObject Target = new();

    public override TaskResult OnUpdate()
    {
        Ticks++;
        var target = GameObjectOr(Target);
        target.Transform.Position += new Vector3(0f, 1f, 0f);
        // Written after the move, so the variable holds the height reached and not the number of
        // ticks. The two differ for an agent that starts above zero.
        Height.Value = target.Transform.Position.Y;
        // The task never completes by itself, so a tree with it as root gets one update in each
        // frame it is active.
        return TaskResult.Running;
    }
}

/// <summary>A schedule kept in game time that shifts on resume, as the gun tasks do.</summary>
public sealed class VolleyTask : ActionTask
{
    /// <summary>
    /// These defaults apply when the tree data names only the task type: three shots, half a second
    /// apart.
    /// </summary>
    public SharedFloat Interval = new(0.5f);
    public SharedInt Count = new(3);
    public readonly List<float> Fired = new();
    private int _done;
    private float _start, _pausedAt;

    /// <summary>
    /// Fired is not cleared here, so it would keep the times of earlier runs as well.
    /// </summary>
    public override void OnStart() { _done = 0; _start = Now; }

    public override TaskResult OnUpdate()
    {
        // Each shot is due at a multiple of the interval from _start, not from the previous shot,
        // so a late tick delays one shot without shifting the rest. At most one shot is fired per
        // tick.
        if (Now < _start + Interval.Value * _done) return TaskResult.Running;
        Fired.Add(Now);
        _done++;
        return _done >= Count.Value ? TaskResult.Success : TaskResult.Running;
    }

    public override void OnPause(bool paused)
    {
        // Resuming moves the start on by the length of the pause, so the time left until the next
        // shot is the same as before. Paused at 2 and resumed at 3, a shot due at 2.5 becomes due
        // at 3.5.
        if (paused) _pausedAt = Now;
        else _start += Now - _pausedAt;
    }
}

[Collection("Sequential")]
public sealed class TreeOwnerTests : WorldTest
{
    /// <summary>
    /// A frame is 0.125 s, which a float holds exactly, so sums of frames meet limits such as 0.5 s
    /// without rounding. Eight frames make one second.
    /// </summary>
    private readonly HeadlessHost _host = new(0.125f);

    private static BehaviourTreeData ClimbTree(string? target = null)
    {
        // The target's name is not declared among the variables below; the tests supply it through
        // the owner's Objects list.
        var climb = new TaskData("ClimbTask").Bind("Height", "height");
        if (target != null) climb.Bind("Target", target);
        return new BehaviourTreeData
        {
            Variables = { new VariableData { Name = "height", Type = "float" } },
            Root = climb,
        };
    }

    /// <summary>
    /// The tree is assigned after AddComponent has returned, so the owner can't build its runtime
    /// during that call. Runtime is read only after frames have run.
    /// </summary>
    private static BehaviourTreeOwner Agent(string name, BehaviourTreeData tree)
    {
        var go = new GameObject(name);
        var owner = go.AddComponent<BehaviourTreeOwner>();
        owner.Tree = tree;
        return owner;
    }

    /// <summary>
    /// Valid only once Runtime exists and when ClimbTask is the root itself.
    /// </summary>
    private static ClimbTask Climb(BehaviourTreeOwner o) => (ClimbTask)o.Runtime!.Root;

    [Fact]
    public void The_tree_ticks_once_per_frame_and_its_tasks_reach_the_agent()
    {
        var owner = Agent("enemy", ClimbTree());
        _host.RunFrames(5);
        Assert.Equal(5, Climb(owner).Ticks);
        Assert.Equal(5f, owner.Transform.Position.Y, 4);
        Assert.Equal(5f, owner.Runtime!.GetVariable<SharedFloat>("height")!.Value, 4);
    }

    [Fact]
    public void A_copied_agent_has_its_own_tree_state()
    {
        var original = Agent("enemy", ClimbTree());
        _host.RunFrames(3);
        var copy = GameObject.Instantiate(original.GameObject).GetComponent<BehaviourTreeOwner>()!;
        _host.RunFrames(2);
        Assert.NotSame(original.Runtime, copy.Runtime);
        Assert.Equal(5, Climb(original).Ticks);
        // Both agents end at height 5, so the tick count is what tells them apart: a copy that
        // took over the running state would show 5 here.
        Assert.Equal(2, Climb(copy).Ticks);
        Assert.Equal(5f, original.Runtime!.GetVariable<SharedFloat>("height")!.Value, 4);
        Assert.Equal(5f, copy.Runtime!.GetVariable<SharedFloat>("height")!.Value, 4); // copied at y 3, climbed 2
        Assert.Equal(5f, copy.Transform.Position.Y, 4);
    }

    [Fact]
    public void An_inactive_agent_pauses_its_tree_and_keeps_its_state_for_when_it_comes_back()
    {
        var owner = Agent("pooled", new BehaviourTreeData
        {
            Root = new TaskData("Sequence", new TaskData("Wait").With("WaitTime", "1"), new TaskData("ClimbTask")),
        });
        _host.RunFrames(4); // 0.5 s into the wait
        owner.GameObject.SetActive(false);
        _host.RunFrames(40);
        Assert.True(owner.Runtime!.IsPaused);
        owner.GameObject.SetActive(true);
        // The wait starts on the first tick, so after 4 + 3 ticks only 0.75 s of it has passed.
        // Two more ticks bring it to 1 s and let the climb begin. If the 40 frames away counted,
        // the wait would already be over.
        _host.RunFrames(3);
        Assert.True(owner.Runtime.Tasks.OfType<WaitTask>().Single().IsRunning);
        _host.RunFrames(2);
        Assert.True(owner.Runtime.Tasks.OfType<ClimbTask>().Single().Ticks > 0);
    }

    [Fact]
    public void A_scheduled_task_keeps_its_pace_across_a_deactivation()
    {
        var owner = Agent("gunner", new BehaviourTreeData { Root = new TaskData("VolleyTask") });
        _host.RunFrames(1);              // first volley on the first tick
        _host.RunFrames(4);              // the second at +0.5 s
        owner.GameObject.SetActive(false);
        _host.RunFrames(8);              // 1 s away
        owner.GameObject.SetActive(true);
        // The third shot was due 1 s after the first and moves to 2 s because of the second spent
        // away. Without the shift in OnPause it would fire on the first tick after the return.
        _host.RunFrames(8);
        var fired = ((VolleyTask)owner.Runtime!.Root).Fired;
        Assert.Equal(3, fired.Count);
        Assert.Equal(0.5f, fired[1] - fired[0], 3);
        Assert.Equal(2f, fired[2] - fired[0], 3); // two intervals plus the second spent away
        Assert.Equal(TaskResult.Success, owner.Runtime.Status);
    }

    [Fact]
    public void Restart_when_complete_runs_the_tree_again()
    {
        var owner = Agent("looper", new BehaviourTreeData { Root = new TaskData("Wait").With("WaitTime", "0.25") });
        owner.RestartWhenComplete = true;
        int completions = 0;
        for (int i = 0; i < 12; i++)
        {
            _host.RunFrame();
            // The status is read after every frame because the restart comes on the next tick, so
            // a success is visible for one frame only. A pass takes three ticks, which allows four
            // completions in 12 frames; three are enough here.
            if (owner.Runtime!.Status == TaskResult.Success) completions++;
        }
        Assert.True(completions >= 3);

        var once = Agent("once", new BehaviourTreeData { Root = new TaskData("Wait").With("WaitTime", "0.25") });
        _host.RunFrames(12);
        Assert.True(once.Runtime!.IsComplete);
    }

    [Fact]
    public void Object_variables_come_from_the_owner_and_literals_name_a_child()
    {
        var target = new GameObject("crate");
        var owner = Agent("crane", ClimbTree(target: "thing"));
        // The variable reaches the task by name: the task's Target is bound to "thing", and the
        // owner's list says which object that is.
        owner.Objects.Add(new ObjectVariable { Name = "thing", Value = target });
        _host.RunFrames(2);
        Assert.Equal(2f, target.Transform.Position.Y, 4);
        // The agent itself must stay put, which shows that the fallback to the agent was not used.
        Assert.Equal(0f, owner.Transform.Position.Y);

        var arm = Agent("arm", new BehaviourTreeData { Root = new TaskData("ClimbTask").With("Target", "Hook") });
        var hook = new GameObject("Hook");
        // The child is attached after the tree was assigned but before the first frame, so the
        // name "Hook" has to be looked up no earlier than that frame.
        hook.Transform.SetParent(arm.Transform, false);
        _host.RunFrames(1);
        Assert.Equal(1f, hook.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_copy_points_its_object_variables_at_its_own_children()
    {
        var owner = Agent("turret", ClimbTree(target: "barrel"));
        var barrel = new GameObject("Barrel");
        barrel.Transform.SetParent(owner.Transform, false);
        owner.Objects.Add(new ObjectVariable { Name = "barrel", Value = barrel });
        // The copy is made before any frame, so its object variable still comes from the copied
        // Objects list, where the reference must now lead to the copy's own barrel.
        var copy = GameObject.Instantiate(owner.GameObject, new Vector3(5f, 0f, 0f), Quaternion.Identity);
        _host.RunFrames(1);
        var copyBarrel = copy.Transform.Find("Barrel")!.GameObject;
        Assert.Same(copyBarrel, copy.GetComponent<BehaviourTreeOwner>()!.Runtime!.GetVariable<SharedObject>("barrel")!.Value);
        Assert.Equal(1f, copyBarrel.Transform.LocalPosition.Y, 4);
        // Each barrel rises by 1. Had the copy kept pointing at the first barrel, this one would
        // be at 2 and the copy's at 0.
        Assert.Equal(1f, barrel.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void An_owner_without_a_tree_logs_and_the_frame_goes_on()
    {
        // Agent is not used here because it would assign a tree.
        new GameObject("empty").AddComponent<BehaviourTreeOwner>();
        _host.RunFrames(2);
        Assert.Contains(Errors, e => e.Contains("empty") && e.Contains("no tree"));
    }
}
