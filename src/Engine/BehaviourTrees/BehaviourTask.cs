namespace Engine.BehaviourTrees;

/// <summary>What a task answers for one tick. The numbers are the stored values (0 = not run yet).</summary>
public enum TaskResult
{
    Inactive = 0,
    Failure = 1,
    Success = 2,
    Running = 3,
}

/// <summary>
/// A node of a behaviour tree. The tree calls, in this order: <see cref="OnStart"/> each time the task
/// is entered, <see cref="OnUpdate"/> once per tick until it answers Success or Failure (then
/// <see cref="OnEnd"/>), <see cref="OnPause"/> when the whole tree pauses or resumes, and
/// <see cref="OnReset"/> to put fields back to their defaults. A task object belongs to one tree
/// instance and keeps its fields between runs.
/// </summary>
public abstract class BehaviourTask
{
    /// <summary>The tree this task belongs to; set when the tree is built.</summary>
    public BehaviourTree Tree { get; internal set; } = null!;

    /// <summary>A label for logs; the type name when none was given.</summary>
    public string Name { get; set; } = "";

    public TaskResult Status { get; internal set; }
    public bool IsRunning { get; internal set; }

    /// <summary>Frame time of the current tick (scaled).</summary>
    protected float DeltaTime => Tree.DeltaTime;

    /// <summary>Scaled game time of the current tick, in seconds.</summary>
    protected float Now => Tree.Now;

    /// <summary>Once, after the tree is built and its fields bound.</summary>
    public virtual void OnAwake() { }
    public virtual void OnStart() { }
    public virtual TaskResult OnUpdate() => TaskResult.Success;
    /// <summary>After the task answered Success or Failure, or was stopped by its parent.</summary>
    public virtual void OnEnd() { }
    public virtual void OnPause(bool paused) { }
    public virtual void OnReset() { }

    internal List<(System.Reflection.FieldInfo field, SharedVariable variable)>? PlainBindings;

    public override string ToString() => string.IsNullOrEmpty(Name) ? GetType().Name : Name;
}

/// <summary>The base of game-side leaf tasks: override <see cref="Task.OnUpdate"/> (and OnStart, OnPause as needed).</summary>
public abstract partial class ActionTask : BehaviourTask
{
}

/// <summary>A task with children: the composites and decorators.</summary>
public abstract class ParentTask : BehaviourTask
{
    public List<BehaviourTask> Children { get; } = new();

    /// <summary>Most children this kind takes (decorators: one).</summary>
    public virtual int MaxChildren => int.MaxValue;

    /// <summary>Runs one tick of <paramref name="child"/>: enters it when it is not running yet.</summary>
    protected TaskResult Run(BehaviourTask child) => BehaviourTree.Run(child);

    /// <summary>Stops <paramref name="child"/> (and its running descendants) without a result.</summary>
    protected void Stop(BehaviourTask child) => BehaviourTree.Abort(child);
}

/// <summary>A parent of exactly one child.</summary>
public abstract class Decorator : ParentTask
{
    public override int MaxChildren => 1;
    protected BehaviourTask? Child => Children.Count > 0 ? Children[0] : null;
}

/// <summary>Editor metadata: the group a task is listed under (no effect at run time).</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class TaskCategoryAttribute(string category) : Attribute
{
    public string Category { get; } = category;
}

/// <summary>Editor metadata: what a task does (no effect at run time).</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class TaskDescriptionAttribute(string description) : Attribute
{
    public string Description { get; } = description;
}

/// <summary>Editor metadata: the label of a task field (no effect at run time).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class FieldLabelAttribute(string label) : Attribute
{
    public string Label { get; } = label;
}
