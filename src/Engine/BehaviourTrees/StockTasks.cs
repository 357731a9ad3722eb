namespace Engine.BehaviourTrees;

/// <summary>
/// Runs its children in order until one ends with <see cref="StopOn"/>, which is then its own result; when every child
/// ended otherwise it answers the opposite. Children that finish at once are followed by the next in the same tick.
/// </summary>
public abstract class OrderedTask : ParentTask
{
    private int _index;

    protected abstract TaskResult StopOn { get; }

    public override void OnStart() => _index = 0;

    public override TaskResult OnUpdate()
    {
        while (_index < Children.Count)
        {
            var s = Run(Children[_index]);
            if (s == TaskResult.Running || s == StopOn) return s;
            _index++;
        }
        return StopOn == TaskResult.Failure ? TaskResult.Success : TaskResult.Failure;
    }
}

/// <summary>Runs its children in order: fails at the first failure, succeeds when all succeeded.</summary>
public sealed class SequenceTask : OrderedTask
{
    protected override TaskResult StopOn => TaskResult.Failure;
}

/// <summary>Tries its children in order: succeeds at the first success, fails when all failed.</summary>
public sealed class SelectorTask : OrderedTask
{
    protected override TaskResult StopOn => TaskResult.Success;
}

/// <summary>Ticks every child each tick: fails as soon as one fails (the others are stopped),
/// succeeds when all have succeeded. A child that succeeded is not run again in this pass.</summary>
public sealed class ParallelTask : ParentTask
{
    private bool[] _done = Array.Empty<bool>();

    public override void OnAwake() => _done = new bool[Children.Count];

    public override void OnStart()
    {
        if (_done.Length != Children.Count) _done = new bool[Children.Count];
        Array.Clear(_done);
    }

    public override TaskResult OnUpdate()
    {
        bool allDone = true;
        for (int i = 0; i < Children.Count; i++)
        {
            if (_done[i]) continue;
            var s = Run(Children[i]);
            if (s == TaskResult.Failure) return TaskResult.Failure;
            if (s == TaskResult.Success) _done[i] = true;
            else allDone = false;
        }
        return allDone ? TaskResult.Success : TaskResult.Running;
    }
}

/// <summary>Runs its child <see cref="Count"/> times, or for ever; each new run starts on the next tick.
/// Succeeds after the last run; with <see cref="EndOnFailure"/> a failed run ends it with Failure.</summary>
public sealed class RepeaterTask : Decorator
{
    public SharedInt Count = new(1);
    public SharedBool RepeatForever = new(false);
    public SharedBool EndOnFailure = new(false);

    private int _runs;

    public int Runs => _runs;

    public override void OnStart() => _runs = 0;

    public override TaskResult OnUpdate()
    {
        var child = Child;
        if (child == null) return TaskResult.Failure;
        var s = Run(child);
        if (s == TaskResult.Running) return s;
        _runs++;
        if (EndOnFailure.Value && s == TaskResult.Failure) return TaskResult.Failure;
        if (!RepeatForever.Value && _runs >= Count.Value) return TaskResult.Success;
        return TaskResult.Running;
    }

    public override void OnReset()
    {
        Count.Value = 1;
        RepeatForever.Value = false;
        EndOnFailure.Value = false;
    }
}

/// <summary>Swaps its child's Success and Failure.</summary>
public sealed class InverterTask : Decorator
{
    public override TaskResult OnUpdate()
    {
        var child = Child;
        if (child == null) return TaskResult.Failure;
        return Run(child) switch
        {
            TaskResult.Success => TaskResult.Failure,
            TaskResult.Failure => TaskResult.Success,
            var s => s,
        };
    }
}

/// <summary>Always succeeds once its child has finished, whatever the child answered.</summary>
public sealed class SucceederTask : Decorator
{
    public override TaskResult OnUpdate()
    {
        var child = Child;
        if (child == null) return TaskResult.Success;
        return Run(child) == TaskResult.Running ? TaskResult.Running : TaskResult.Success;
    }
}

/// <summary>Running until <see cref="WaitTime"/> seconds of game time have passed since it started;
/// time while the tree is paused does not count.</summary>
public sealed class WaitTask : ActionTask
{
    public SharedFloat WaitTime = new(1f);

    private float _start;
    private float _pausedAt;

    public override void OnStart() => _start = Now;

    public override TaskResult OnUpdate() => Now - _start >= WaitTime.Value ? TaskResult.Success : TaskResult.Running;

    public override void OnPause(bool paused)
    {
        if (paused) _pausedAt = Now;
        else if (IsRunning) _start += Now - _pausedAt;
    }

    public override void OnReset() => WaitTime.Value = 1f;
}
