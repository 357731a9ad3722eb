using System.Numerics;
using Engine;

namespace Game.Fight;

/// <summary>
/// The one game-wide store of reusable scene objects, keyed by object name. Copies carry exactly the key as
/// their name, so they find their way back to the free list they came from. The pool never destroys an object
/// in use; only <see cref="RemoveObj"/> destroys, and only a free copy.
/// </summary>
public sealed class ObjectPool
{
    private static ObjectPool? instance;

    /// <summary>Free copies per name, oldest first.</summary>
    private readonly Dictionary<string, FreeList> pool = new();
    /// <summary>The template registered for each name.</summary>
    private readonly Dictionary<string, GameObject> templates = new();
    // The free list of the name met last: a screen clear gives back thousands of one name in a row, and copies
    // share their name's string, so this skips hashing it each time.
    private string? lastName;
    private FreeList? lastList;

    public static ObjectPool GetInstance() => instance ??= new ObjectPool();

    /// <summary>Forgets the pool (tests only; the game keeps one for the whole process).</summary>
    public static void ResetForTests() => instance = null;

    /// <summary>Free copies waiting under a name (tests and diagnostics).</summary>
    public int FreeCount(string name) => pool.TryGetValue(name, out var list) ? list.Count : 0;

    public bool HasTemplate(string name) => templates.ContainsKey(name);

    // ---- handing out ----

    public GameObject GetObj(GameObject obj) => Take(obj, null, null, null, true, false);

    public GameObject GetObj(GameObject obj, bool _isActive) => Take(obj, null, null, null, _isActive, false);

    public GameObject GetObj(GameObject obj, Vector3 _position, bool _isActive) => Take(obj, _position, null, null, _isActive, true);

    public GameObject GetObj(GameObject obj, Vector3 _position) => Take(obj, _position, null, null, true, false);

    public GameObject GetObj(GameObject obj, Vector3 _position, Quaternion rotation) => Take(obj, _position, rotation, null, true, false);

    public GameObject GetObj(GameObject obj, Vector3 _position, Transform _parent, bool _isActive) => Take(obj, _position, null, _parent, _isActive, true);

    public GameObject GetObj(GameObject obj, Vector3 _position, Transform _parent) => Take(obj, _position, null, _parent, true, false);

    public GameObject GetObj(GameObject obj, Transform _parent, bool _isActive) => Take(obj, null, null, _parent, _isActive, true);

    public GameObject GetObj(GameObject obj, Transform _parent) => Take(obj, null, null, _parent, true, false);

    /// <summary>
    /// The take-or-copy of every form: a free copy is placed and then gets the flag. A new copy is made in one of
    /// two ways: copied as the template is, placed, then flagged; or (the forms that pass a flag with a place)
    /// with the template flagged first, copied under the parent and then placed, so that a copy made inactive
    /// runs none of its creation steps before it is placed.
    /// </summary>
    private GameObject Take(GameObject obj, Vector3? position, Quaternion? rotation, Transform? parent, bool active, bool flagTemplateFirst)
    {
        if (TakeFree(obj.Name, out var free))
        {
            Place(free, position, rotation, parent);
            free.SetActive(active);
            return free;
        }
        if (flagTemplateFirst)
        {
            var template = ChooseTemplate(obj);
            template.SetActive(active);
            var flagged = NewCopyOf(template, obj.Name, parent);
            Place(flagged, position, rotation, null);
            flagged.SetActive(active);
            return flagged;
        }
        var copy = NewCopy(obj);
        Place(copy, position, rotation, parent);
        copy.SetActive(active);
        return copy;
    }

    private static void Place(GameObject go, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        if (position is { } p) go.Transform.Position = p;
        if (rotation is { } r) go.Transform.Rotation = r;
        if (parent != null) go.Transform.SetParent(parent, true);
    }

    /// <summary>
    /// Hands out a copy of the template registered under a resource path, loading and registering it first.
    /// A path with no resource behind it answers null and logs, instead of failing the caller's frame.
    /// </summary>
    public GameObject? GetObj(string obj)
    {
        if (TakeFree(obj, out var free)) { free.SetActive(true); return free; }
        if (!templates.TryGetValue(obj, out var template) || template.IsGone)
        {
            var loaded = Templates.Load(obj);
            if (loaded == null)
            {
                Log.Error("对象池：资源不存在 " + obj);
                return null;
            }
            templates[obj] = template = loaded;
        }
        return NewCopyOf(template, obj, null);
    }

    // ---- giving back ----

    public void RecycleObj(GameObject obj)
    {
        if (obj.IsGone) return;
        obj.SetActive(false);
        var name = obj.Name;
        if (!ReferenceEquals(name, lastName))
        {
            if (!pool.TryGetValue(name, out var found)) pool[name] = found = new FreeList();
            lastName = name;
            lastList = found;
        }
        lastList!.Add(obj);
    }

    /// <summary>Runs the object's own end handlers first (shots pass their death event), then returns it.</summary>
    public void RecycleObj(GameObject obj, Action? _recycleevent)
    {
        _recycleevent?.Invoke();
        RecycleObj(obj);
    }

    /// <summary>Destroys a free copy of the object and forgets the name's template; an object in use is left alone.</summary>
    public void RemoveObj(GameObject obj)
    {
        var name = obj.Name;
        if (pool.TryGetValue(name, out var list) && list.Remove(obj)) GameObject.Destroy(obj);
        templates.Remove(name);
    }

    /// <summary>Forgets every free list and template; no object is destroyed or deactivated.</summary>
    public void ClearPool()
    {
        foreach (var list in pool.Values) list.Forget();
        pool.Clear();
        templates.Clear();
        lastName = null;
        lastList = null;
        GC.Collect();
    }

    // ---- inner steps ----

    /// <summary>
    /// Takes the oldest free copy of a name. Copies destroyed meanwhile (their scene ended without a pool
    /// clear) are dropped instead of being handed out.
    /// </summary>
    private bool TakeFree(string key, out GameObject free)
    {
        free = null!;
        if (!pool.TryGetValue(key, out var list)) return false;
        while (list.TryTake(out var first))
            if (!first.IsGone) { free = first; return true; }
        return false;
    }

    private GameObject ChooseTemplate(GameObject obj)
    {
        var key = obj.Name;
        if (templates.TryGetValue(key, out var t) && !t.IsGone) return t;
        templates[key] = obj;
        return obj;
    }

    private GameObject NewCopy(GameObject obj) => NewCopyOf(ChooseTemplate(obj), obj.Name, null);

    private static GameObject NewCopyOf(GameObject template, string key, Transform? parent)
    {
        var copy = GameObject.Instantiate(template, parent);
        copy.Name = key;
        return copy;
    }
}
