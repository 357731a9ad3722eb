namespace Engine.BehaviourTrees;

/// <summary>
/// An object variable given by the owner component; the content loader resolves the reference. Copied with
/// the owner (serializable), so a reference inside the copied object points at the copy's own object.
/// </summary>
[Serializable]
public sealed class ObjectVariable
{
    public string Name = "";
    public GameObject? Value;
}

/// <summary>
/// Runs a behaviour tree with its object as the agent, built from the content data <see cref="Tree"/> or, when
/// that is empty, from the tree file at <see cref="TreePath"/> (read once, shared as a template). Every owner builds its own tree
/// instance, so a copied agent (instantiate, pool) has its own task state and variables; a pooled agent
/// that comes back keeps its tree where it was. Ticked once per frame after the per-frame hooks; paused
/// while the object is inactive or the component is off.
/// </summary>
public sealed class BehaviourTreeOwner : Behaviour
{
    public BehaviourTreeData? Tree;
    /// <summary>Resource path of a tree file, used when <see cref="Tree"/> is empty.</summary>
    public string TreePath = "";
    /// <summary>Object variables (they replace same-named variables of the data).</summary>
    public List<ObjectVariable> Objects = new();
    /// <summary>Start again from the root on the frame after the tree finished.</summary>
    public bool RestartWhenComplete;
    /// <summary>Tick on real time instead of scaled time.</summary>
    public bool UnscaledTime;

    private BehaviourTree? _tree;
    private BehaviourTreeData? _builtFrom;
    private bool _loggedMissing;

    /// <summary>This agent's tree instance (null when the data is missing or broken).</summary>
    public BehaviourTree? Runtime { get { EnsureTree(); return _tree; } }

    public SharedVariable? GetVariable(string name) => Runtime?.GetVariable(name);

    public bool SetVariable(string name, object? value) => Runtime?.SetValue(name, value) ?? false;

    protected override void Awake() => EnsureTree();

    protected override void OnEnable()
    {
        EnsureTree();
        _tree?.Pause(false, Now);
        BehaviourTreeSystem.Add(this);
    }

    protected override void OnDisable()
    {
        _tree?.Pause(true, Now);
        BehaviourTreeSystem.Remove(this);
    }

    protected override void OnDestroy() => BehaviourTreeSystem.Remove(this);

    private float Now => UnscaledTime ? Engine.Time.UnscaledNow : Engine.Time.Now;

    internal void TickTree()
    {
        EnsureTree(logMissing: true);
        if (_tree == null) return;
        _tree.RestartWhenComplete = RestartWhenComplete;
        _tree.Tick(UnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime, Now);
    }

    /// <summary>Builds this agent's tree once; tree data set later by code (after creation) is picked up then.</summary>
    private void EnsureTree(bool logMissing = false)
    {
        var data = Tree;
        if (data?.Root == null && TreePath.Length > 0) data = TreeBuilder.Load(TreePath);
        if (_tree != null) return; // built: later data changes do not replace a running tree
        if (data?.Root == null)
        {
            // Missing data is reported at the first tick, so that code may fill it after creating the component.
            if (logMissing && !_loggedMissing)
            {
                _loggedMissing = true;
                Log.Error($"{Name}: behaviour tree owner has no tree.");
            }
            return;
        }
        if (ReferenceEquals(_builtFrom, data)) return; // this data failed to build already
        _builtFrom = data;
        var objects = new List<KeyValuePair<string, object?>>(Objects.Count);
        foreach (var o in Objects) objects.Add(new(o.Name, o.Value));
        _tree = TreeBuilder.Build(data, GameObject, Name, ResolveObject, objects);
        if (_tree != null) _tree.RestartWhenComplete = RestartWhenComplete;
    }

    /// <summary>Object literals in tree data: "." is the agent, anything else a path below it.</summary>
    private object? ResolveObject(string text)
    {
        if (text == "." || text == "self") return GameObject;
        var t = Transform.Find(text);
        if (t == null) Log.Error($"{Name}: behaviour tree object \"{text}\" is not below this object.");
        return t?.GameObject;
    }
}

/// <summary>Ticks every running tree once per frame after the per-frame hooks (before tweens and animators).</summary>
public sealed class BehaviourTreeSystem : IFrameSystem
{
    public static readonly BehaviourTreeSystem Instance = new();
    private static readonly List<BehaviourTreeOwner?> Owners = new();
    private static bool _installed;
    private static bool _dirty;

    private BehaviourTreeSystem() { }

    public int Order => 0;

    internal static void Add(BehaviourTreeOwner o)
    {
        if (!_installed) { _installed = true; World.AddSystem(Instance); }
        if (!Owners.Contains(o)) Owners.Add(o);
    }

    internal static void Remove(BehaviourTreeOwner o)
    {
        int i = Owners.IndexOf(o);
        if (i < 0) return;
        Owners[i] = null;
        _dirty = true;
    }

    public void AfterUpdate()
    {
        int n = Owners.Count;
        for (int i = 0; i < n; i++)
        {
            var o = Owners[i];
            if (o == null) continue;
            if (o.IsGone) { Owners[i] = null; _dirty = true; continue; }
            try { o.TickTree(); }
            catch (Exception e) { Log.Exception(e, $"behaviour tree {o.Name}"); }
        }
        if (_dirty)
        {
            Owners.RemoveAll(static o => o == null);
            _dirty = false;
        }
    }

    public void OnWorldReset() => Owners.Clear();
}
