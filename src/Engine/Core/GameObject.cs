using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
using Engine.Scenes;

namespace Engine;

/// <summary>
/// A scene object: name, tag, layer, its own active flag, a transform and ordered components.
/// <c>new GameObject(name)</c> creates it live in the active scene. Templates (loaded prefabs, copies made
/// under a template) live outside every scene: no hooks run on them and they are never active in hierarchy.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private string _name;
    private int _layer;
    internal bool ActiveSelfFlag = true;
    private bool _activeInHierarchy;
    private string _tag = Untagged;
    // Where the tag index lists this object (null: not listed), and the index's list for a tag it had (kept, so
    // switching on and off does not look the tag up each time).
    internal TagIndex.Bucket? IndexedList;
    internal string? IndexedTag;
    internal int TagSlot = -1;
    internal TagIndex.Bucket? TagList;
    internal string? TagListFor;

    internal bool ActiveInHierarchyFlag
    {
        get => _activeInHierarchy;
        set
        {
            if (_activeInHierarchy == value) return;
            _activeInHierarchy = value;
            // An object the index does not list stays out of it when it goes off (most of a clear: the shots' sprites);
            // one it lists leaves whatever its tag is.
            if (value || IndexedList != null) TagIndex.Switched(this, value);
        }
    }
    internal bool Gone;
    internal bool DestroyQueued;
    internal Scene? OwnerScene;
    internal readonly List<Component> Components = new(4);
    // The behaviours among the components, in component order: activation walks these instead of type-testing
    // every component. A new array whenever a behaviour comes or goes, so a switch never allocates.
    private Behaviour[] _behaviours = Array.Empty<Behaviour>();
    private Transform _transform;
    // Where a plain object's transform keeps what per-frame steps read, as byte distances from this object's field
    // holding it: an object's parts are made one after another (see SetActive), so the transform lies behind its
    // object the same way in every copy. Taken from the last plain object made; the walks ask for it ahead.
    private static int _placeFirst, _placeLast = -1;

    // Resources.Load<GameObject> readies this type first: that is when prefab templates join the resources.
    static GameObject() => Content.Prefabs.EnsureProvider();

    /// <summary>Creates an object in the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, SceneManager.ActiveScene, null) { }

    /// <summary>
    /// Creates an object in the active scene with these components. A Transform subclass among them
    /// (the UI's RectTransform) becomes the object's transform.
    /// </summary>
    public GameObject(string name, params Type[] components)
        : this(name, SceneManager.ActiveScene, FirstTransformType(components))
    {
        foreach (var t in components)
            if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
    }

    internal GameObject(string name, Scene? scene, Type? transformType)
    {
        _name = name ?? "";
        Tag = Untagged;
        var tr = transformType == null ? new Transform() : (Transform)ComponentFactory.Create(transformType);
        tr.Owner = this;
        tr.Seq = World.NextSeq();
        _transform = tr;
        if (transformType == null) tr.PlaceSpan(ref Unsafe.As<Transform, byte>(ref _transform), out _placeFirst, out _placeLast);
        Components.Add(tr);
        if (scene != null)
        {
            OwnerScene = scene;
            scene.RootsList.Add(this);
            ActiveInHierarchyFlag = true;
            Transform.ActivationChanged(this);
        }
    }

    /// <summary>A template object outside every scene (the loader and the copier make these).</summary>
    internal static GameObject CreateTemplate(string name, Type? transformType = null) => new(name, (Scene?)null, transformType);

    private static Type? FirstTransformType(Type[] types)
    {
        foreach (var t in types)
            if (typeof(Transform).IsAssignableFrom(t)) return t;
        return null;
    }

    public string Name { get => _name; set => _name = value ?? ""; }
    public string Tag
    {
        get => _tag;
        set
        {
            _tag = value;
            if (IndexedList != null || _activeInHierarchy) TagIndex.Update(this);
        }
    }
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>0..31; other values are refused with a logged error.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) { Log.Error($"{_name}: layer {value} is outside 0..31"); return; }
            // A set to the layer the object has changes nothing a collider keeps: every copy sets its layer.
            if (_layer == value) return;
            _layer = value;
            LayerVersion++;
        }
    }

    /// <summary>Moves whenever any object's layer changes: the physics step reads a collider's object only when it moved.</summary>
    internal static long LayerVersion { get; private set; }

    /// <summary>
    /// Kept by the game's object pool on its copies: the free list whose record this is (null: none) and the ticket
    /// of the object's entry there (0: that list does not hold it now). The engine never reads them; a pool that holds
    /// the object anyway checks membership here instead of looking the object up in a table of its own.
    /// </summary>
    public object? PoolList { get; set; }
    /// <inheritdoc cref="PoolList"/>
    public int PoolTicket { get; set; }

    public Transform Transform => _transform;
    public bool ActiveSelf => ActiveSelfFlag;
    /// <summary>Own flag and every parent's are on, and the object is in a live scene.</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyFlag;
    /// <summary>True once destroyed (at the end of the frame Destroy was called in). Calls on it are harmless.</summary>
    public bool IsGone => Gone;
    /// <summary>The scene this object lives in; null for templates.</summary>
    public Scene? Scene => OwnerScene;
    internal bool IsLive => OwnerScene != null && !Gone;

    // A pooled shot's copy spans about 1.9 KB (its shape, inverse matrices and death event are made only when needed),
    // the next one lying right behind it: the span asked for reaches a little past that.
    private const int SwitchSpan = 2048;

    public void SetActive(bool value)
    {
        if (Gone || ActiveSelfFlag == value) return;
        ActiveSelfFlag = value;
        // A pooled shot's tree (object, transform, three behaviours, the sprite's object and renderer) lies within about
        // 1.9 KB behind its object (see CacheHint.FetchSpan); a screen clear switches thousands of them, whose memory the
        // frame has pushed out of the caches.
        // A switch that follows another nearby asks for the next span along too (see CacheHint.FetchSpanAndNext).
        CacheHint.FetchSpanAndNext(this, SwitchSpan);
        // A layout group counts only its children that are on themselves, whatever their parents are. The test is
        // ActivationChanged's own first check, made here so the thousands of plain objects a clear switches skip the call.
        if (_transform.IsRect) Transform.ActivationChanged(this);
        World.UpdateActivation(this);
    }

    /// <summary>
    /// Asks for the field holding the transform and for where the transform's place lies in a copy (a hint only: if
    /// the transform lies elsewhere, nothing but the time is lost).
    /// </summary>
    internal unsafe void FetchPlace()
    {
        if (!Sse.IsSupported) return;
        var p = (byte*)Unsafe.AsPointer(ref _transform);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + _placeFirst);
        Sse.Prefetch0(p + _placeLast);
    }

    /// <summary>Asks for the memory a switch of this object reads (its parts, see <see cref="SetActive"/>); a hint only.</summary>
    internal void FetchForSwitch() => CacheHint.FetchSpan(this, SwitchSpan);

    // ---- components ----

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"{_name}: a transform is given at creation (new GameObject(name, typeof({type.Name})))");
        var c = NewComponent(type);
        if (Gone) { c.Gone = true; Log.Warning($"{_name}: AddComponent<{type.Name}> on a destroyed object"); return c; }
        ListComponent(c);
        if (c is Behaviour b) World.Refresh(b);
        return c;
    }

    /// <summary>Adds without running hooks (loader and copier; the caller brings the tree live).</summary>
    internal Component AddComponentSilently(Type type)
    {
        var c = NewComponent(type);
        ListComponent(c);
        return c;
    }

    /// <summary>
    /// The copier's add: the component is listed, and a behaviour goes into <paramref name="early"/> at
    /// <paramref name="filled"/> instead of a grown array. The copier makes that array before the parts it lists, so
    /// it lies right behind the object and its transform, among the first lines a switch reads, and a copy's memory
    /// holds no outgrown arrays between its parts. <see cref="TakeBehaviours"/> hands it over once all are in.
    /// </summary>
    internal Component AddComponentSilently(Type type, ref Behaviour[] early, ref int filled)
    {
        var c = NewComponent(type);
        Components.Add(c);
        if (c is Behaviour b)
        {
            if (filled == early.Length) Array.Resize(ref early, filled + 1);
            early[filled++] = b;
        }
        return c;
    }

    // Made and owned here, listed by the caller: every add orders its component after all made before it.
    private Component NewComponent(Type type)
    {
        var c = ComponentFactory.Create(type);
        c.Seq = World.NextSeq();
        c.Owner = this;
        return c;
    }

    /// <summary>The array filled by the copier's adds becomes the object's behaviours (cut to the count filled).</summary>
    internal void TakeBehaviours(Behaviour[] early, int filled)
    {
        if (filled == 0) return;
        if (filled < early.Length) Array.Resize(ref early, filled);
        _behaviours = early;
    }

    private void ListComponent(Component c)
    {
        Components.Add(c);
        if (c is not Behaviour b) return;
        var grown = new Behaviour[_behaviours.Length + 1];
        _behaviours.CopyTo(grown, 0);
        grown[^1] = b;
        _behaviours = grown;
    }

    /// <summary>Takes a destroyed component off the object.</summary>
    internal void UnlistComponent(Component c)
    {
        if (!Components.Remove(c) || c is not Behaviour b) return;
        var i = Array.IndexOf(_behaviours, b);
        if (i < 0) return;
        var shrunk = new Behaviour[_behaviours.Length - 1];
        Array.Copy(_behaviours, 0, shrunk, 0, i);
        Array.Copy(_behaviours, i + 1, shrunk, i, shrunk.Length - i);
        _behaviours = shrunk;
    }

    /// <summary>The behaviours among the components, in component order (callers only read the array).</summary>
    internal Behaviour[] Behaviours => _behaviours;

    public T? GetComponent<T>() where T : class
    {
        var list = Components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].Gone) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var list = Components;
        for (var i = 0; i < list.Count; i++)
            if (type.IsInstanceOfType(list[i]) && !list[i].Gone) return list[i];
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) != null;

    /// <summary>Fills <paramref name="results"/> (cleared first) with this object's components of type T.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        var list = Components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].Gone) results.Add(t);
    }

    /// <summary>First T on this object or a descendant, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !CountsActive) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = _transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    // Lookups in a template follow the own flags, since nothing in a template is active in hierarchy.
    private bool CountsActive => IsLive ? ActiveInHierarchyFlag : ActiveSelfFlag;

    /// <summary>Fills <paramref name="results"/> (cleared first) with every T on this object and its descendants.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !CountsActive) return;
        var list = Components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].Gone) results.Add(t);
        var children = _transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].GameObject.CollectInChildren(results, includeInactive);
    }

    /// <summary>First T on this object or one of its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = _transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Calls the operation on every behaviour of this object that has it (with the argument when the handler takes
    /// one). Nothing happens on an inactive or destroyed object; no receiver at all is a logged error.
    /// </summary>
    public void SendMessage(string op, object? arg = null)
    {
        if (Gone || (IsLive && !ActiveInHierarchyFlag)) return;
        Dispatch("SendMessage", op, arg);
    }

    /// <summary>
    /// Calls the handler <paramref name="op"/> on every behaviour of this object whether or not the object is
    /// active: a call through a held reference, not a message. Windows that wait closed (inactive) still get their
    /// refreshes and their openings this way. A missing handler is a logged error; a destroyed object ignores it.
    /// </summary>
    public void Call(string op, object? arg = null)
    {
        if (Gone) return;
        Dispatch("Call", op, arg);
    }

    // Runs the named handler on every live behaviour that has it; `how` names the entry point in the error.
    private void Dispatch(string how, string op, object? arg)
    {
        var any = false;
        for (var i = 0; i < Components.Count; i++)
        {
            if (Components[i] is not Behaviour b || b.Gone) continue;
            var h = Handlers.Find(b.GetType(), op, arg, out _);
            if (h == null) continue;
            any = true;
            Handlers.CallIsolated(h, b, arg, op);
        }
        if (!any) Log.Error($"{_name}: {how} \"{op}\" has no receiver");
    }

    // ---- finding ----

    /// <summary>The first active object with this name (or path "a/b") in the loaded scenes; null when none.</summary>
    public static GameObject? Find(string name) => SceneManager.FindActive(name);

    /// <summary>The first active object with this tag; null when none.</summary>
    public static GameObject? FindWithTag(string tag) => SceneManager.FindWithTag(tag);

    /// <summary>Fills <paramref name="results"/> (cleared first) with every active object with this tag.</summary>
    public static void FindGameObjectsWithTag(string tag, List<GameObject> results) => SceneManager.FindAllWithTag(tag, results);

    /// <summary>
    /// The same objects as <see cref="FindGameObjectsWithTag"/>, in no particular order, from an index kept as
    /// objects are switched on and off: the cost grows with the objects of that tag, not with the scene. Lookups
    /// that run per shot use this; <see cref="CompareSceneOrder"/> gives back the scene walk's order where needed.
    /// </summary>
    public static void FindActiveWithTag(string tag, List<GameObject> results) => TagIndex.Fill(tag, results);

    /// <summary>
    /// Negative when <paramref name="a"/> comes before <paramref name="b"/> in the order the tag searches walk
    /// (the active scene, then the persistent one; roots in order, each tree depth first).
    /// </summary>
    public static int CompareSceneOrder(GameObject a, GameObject b) => SceneManager.CompareSceneOrder(a, b);

    // ---- copy and destroy ----

    /// <summary>Copies the object and its tree (see Copier). An active original's copy is awake and enabled on return.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null) =>
        Copier.Instantiate(original, parent, false, default, default);

    /// <summary>Copies under <paramref name="parent"/>; with <paramref name="worldPositionStays"/> the copy keeps the original's world placement.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays) =>
        worldPositionStays
            ? Copier.Instantiate(original, parent, true, original.Transform.Position, original.Transform.Rotation)
            : Copier.Instantiate(original, parent, false, default, default);

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Copier.Instantiate(original, parent, true, position, rotation);

    /// <summary>Copies the component's object and answers the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component =>
        Copier.InstantiateComponent(original, parent, false, default, default);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component =>
        Copier.InstantiateComponent(original, parent, true, position, rotation);

    /// <summary>Destroys the object and its tree at the end of this frame (or after <paramref name="delay"/> s of game time).</summary>
    public static void Destroy(GameObject? obj, float delay = 0f) => World.Destroy(obj, delay);

    /// <summary>Destroys one component at the end of this frame; a transform cannot be destroyed alone.</summary>
    public static void Destroy(Component? component, float delay = 0f) => World.Destroy(component, delay);

    /// <summary>Keeps the object's whole tree through scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject? obj) => SceneManager.MakePersistent(obj);

    public override string ToString() => _name;
}

internal static class ComponentFactory
{
    public static Component Create(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type");
        return (Component)(Activator.CreateInstance(type, nonPublic: true)
                           ?? throw new InvalidOperationException($"cannot create {type.Name}"));
    }
}
