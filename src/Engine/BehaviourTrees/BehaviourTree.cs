namespace Engine.BehaviourTrees;

/// <summary>
/// One running tree: its tasks, its shared variables and its agent. Each agent gets its own instance
/// (built from the same data), so task fields and variables never leak between agents. The owner ticks
/// it once per frame; while paused a tick does nothing.
/// </summary>
public sealed class BehaviourTree
{
    private readonly Dictionary<string, SharedVariable> _variables = new(StringComparer.Ordinal);
    private readonly List<BehaviourTask> _tasks = new();
    private bool _completed;

    public BehaviourTree(BehaviourTask root, object? agent = null)
    {
        Root = root;
        Agent = agent;
    }

    public BehaviourTask Root { get; }

    /// <summary>The object running the tree (an engine <c>GameObject</c> when owned by a component).</summary>
    public object? Agent { get; }

    /// <summary>A name for logs (the agent's name).</summary>
    public string DisplayName { get; set; } = "tree";

    /// <summary>Start again from the root on the tick after the root answered Success or Failure.</summary>
    public bool RestartWhenComplete { get; set; }

    public bool IsPaused { get; private set; }

    /// <summary>The root's answer at the last tick.</summary>
    public TaskResult Status { get; private set; }

    /// <summary>True once the root has answered Success or Failure (and no restart is set).</summary>
    public bool IsComplete => _completed;

    public float DeltaTime { get; private set; }
    public float Now { get; private set; }

    /// <summary>Ticks so far (restarts included).</summary>
    public int TickCount { get; private set; }

    /// <summary>Every task of the tree, depth first from the root.</summary>
    public IReadOnlyList<BehaviourTask> Tasks => _tasks;

    public IReadOnlyDictionary<string, SharedVariable> Variables => _variables;

    // ---- variables ----

    /// <summary>Adds (or replaces) a tree variable; fields bound later by name share it.</summary>
    public void AddVariable(string name, SharedVariable variable)
    {
        variable.Name = name;
        _variables[name] = variable;
    }

    public SharedVariable? GetVariable(string name) => _variables.TryGetValue(name, out var v) ? v : null;

    public T? GetVariable<T>(string name) where T : SharedVariable => GetVariable(name) as T;

    /// <summary>Writes a variable's value; a missing name or a value of the wrong type is logged.</summary>
    public bool SetValue(string name, object? value)
    {
        var v = GetVariable(name);
        if (v == null)
        {
            Log.Error($"Behaviour tree {DisplayName}: no variable named \"{name}\".");
            return false;
        }
        if (value != null && !v.ValueType.IsInstanceOfType(value))
        {
            Log.Error($"Behaviour tree {DisplayName}: variable \"{name}\" holds {v.ValueType.Name}, not {value.GetType().Name}.");
            return false;
        }
        v.BoxedValue = value;
        return true;
    }

    // ---- life ----

    /// <summary>Collects the tasks, binds shared fields by name and runs every task's awake step. Done once.</summary>
    public void Initialize()
    {
        if (_tasks.Count > 0) return;
        Collect(Root);
        foreach (var t in _tasks) TreeBinding.BindSharedFields(this, t);
        foreach (var t in _tasks)
        {
            try { t.OnAwake(); }
            catch (Exception e) { Log.Exception(e, $"behaviour tree {DisplayName}, {t} awake"); }
        }
    }

    private void Collect(BehaviourTask t)
    {
        t.Tree = this;
        _tasks.Add(t);
        if (t is ParentTask p)
            foreach (var c in p.Children) Collect(c);
    }

    /// <summary>One tick. <paramref name="now"/> is scaled game time. Answers the root's status.</summary>
    public TaskResult Tick(float deltaTime, float now)
    {
        Initialize();
        DeltaTime = deltaTime;
        Now = now;
        if (IsPaused) return Status;
        if (_completed)
        {
            if (!RestartWhenComplete) return Status;
            _completed = false;
        }
        TickCount++;
        Status = Run(Root);
        if (Status != TaskResult.Running) _completed = true;
        return Status;
    }

    /// <summary>
    /// Pauses or resumes the tree; every task hears it (tasks with schedules shift them on resume).
    /// Pass the game time of the moment so that <see cref="Now"/> is current inside the pause step.
    /// </summary>
    public void Pause(bool paused, float? now = null)
    {
        Initialize();
        if (now.HasValue) Now = now.Value;
        if (paused == IsPaused) return;
        IsPaused = paused;
        foreach (var t in _tasks)
        {
            try { t.OnPause(paused); }
            catch (Exception e) { Log.Exception(e, $"behaviour tree {DisplayName}, {t} pause"); }
        }
    }

    /// <summary>Stops every running task; the next tick starts from the root.</summary>
    public void Restart()
    {
        Abort(Root);
        _completed = false;
        Status = TaskResult.Inactive;
    }

    /// <summary>Puts every task's fields back to its defaults (the tasks' own reset step).</summary>
    public void ResetTasks()
    {
        Initialize();
        foreach (var t in _tasks)
        {
            try { t.OnReset(); }
            catch (Exception e) { Log.Exception(e, $"behaviour tree {DisplayName}, {t} reset"); }
        }
    }

    // ---- running tasks ----

    internal static TaskResult Run(BehaviourTask t)
    {
        var tree = t.Tree;
        if (!t.IsRunning)
        {
            t.IsRunning = true;
            t.Status = TaskResult.Running;
            TreeBinding.CopyPlainBindings(t);
            try { t.OnStart(); }
            catch (Exception e)
            {
                Log.Exception(e, $"behaviour tree {tree?.DisplayName}, {t} start");
                return Finish(t, TaskResult.Failure);
            }
        }
        TaskResult s;
        try { s = t.OnUpdate(); }
        catch (Exception e)
        {
            Log.Exception(e, $"behaviour tree {tree?.DisplayName}, {t} update");
            s = TaskResult.Failure;
        }
        if (s == TaskResult.Inactive) s = TaskResult.Failure;
        if (s == TaskResult.Running)
        {
            t.Status = s;
            return s;
        }
        return Finish(t, s);
    }

    private static TaskResult Finish(BehaviourTask t, TaskResult s)
    {
        if (t is ParentTask p)
            foreach (var c in p.Children) Abort(c);
        t.IsRunning = false;
        t.Status = s;
        try { t.OnEnd(); }
        catch (Exception e) { Log.Exception(e, $"behaviour tree {t.Tree?.DisplayName}, {t} end"); }
        return s;
    }

    internal static void Abort(BehaviourTask t)
    {
        if (t is ParentTask p)
            foreach (var c in p.Children) Abort(c);
        if (!t.IsRunning) return;
        t.IsRunning = false;
        try { t.OnEnd(); }
        catch (Exception e) { Log.Exception(e, $"behaviour tree {t.Tree?.DisplayName}, {t} end"); }
    }
}
