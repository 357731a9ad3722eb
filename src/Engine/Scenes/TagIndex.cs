namespace Engine.Scenes;

/// <summary>
/// Every tagged object that is active in hierarchy, listed by its tag, so a search for the objects of one tag costs
/// what those objects cost and not a walk over the whole scene. Kept up to date by the object itself whenever its
/// tag or its active-in-hierarchy flag changes; lists are unordered (removal swaps the last one in). Untagged
/// objects, most of a scene (sprites under their shots, the UI), are not listed, so switching them costs nothing
/// here; a search for the untagged walks the scene instead.
/// </summary>
internal static class TagIndex
{
    // A tag's list is never dropped (a reset only empties it), so an object may keep the list of its tag.
    private static readonly Dictionary<string, List<GameObject>> ByTag = new(StringComparer.Ordinal);

    private static bool Listable(string? tag) => tag != null && tag != GameObject.Untagged;

    /// <summary>Brings one object's entry in line with its flag and tag.</summary>
    internal static void Update(GameObject go)
    {
        var tag = go.Tag;
        bool listed = go.ActiveInHierarchyFlag && !go.Gone && Listable(tag);
        if (go.IndexedList != null && (!listed || !string.Equals(go.IndexedTag, tag, StringComparison.Ordinal))) Remove(go);
        if (listed && go.IndexedList == null) Add(go, tag);
    }

    private static void Add(GameObject go, string tag)
    {
        if (!ReferenceEquals(go.TagListFor, tag))
        {
            if (!ByTag.TryGetValue(tag, out var found)) ByTag[tag] = found = new List<GameObject>();
            go.TagList = found;
            go.TagListFor = tag;
        }
        var list = go.TagList!;
        go.TagSlot = list.Count;
        list.Add(go);
        go.IndexedList = list;
        go.IndexedTag = tag;
    }

    private static void Remove(GameObject go)
    {
        var list = go.IndexedList!;
        int slot = go.TagSlot, last = list.Count - 1;
        if (slot != last)
        {
            // Through a span: a typed store would read the moved object's type first, a cache miss per removal
            // when a screen of shots leaves at once.
            var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
            var moved = all[last];
            all[slot] = moved;
            moved.TagSlot = slot;
        }
        list.RemoveAt(last);
        go.IndexedList = null;
        go.IndexedTag = null;
        go.TagSlot = -1;
    }

    /// <summary>The active objects with the tag in the active and the persistent scene, in no particular order.</summary>
    internal static void Fill(string tag, List<GameObject> results)
    {
        if (!Listable(tag)) { SceneManager.FindAllWithTag(tag, results); return; }
        results.Clear();
        if (!ByTag.TryGetValue(tag, out var list)) return;
        var active = SceneManager.ActiveScene;
        var persistent = SceneManager.PersistentScene;
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (go.OwnerScene == active || go.OwnerScene == persistent) results.Add(go);
        }
    }

    internal static void Reset()
    {
        foreach (var list in ByTag.Values)
        {
            foreach (var go in list) { go.IndexedList = null; go.IndexedTag = null; go.TagSlot = -1; }
            list.Clear();
        }
    }
}
