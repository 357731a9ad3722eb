namespace Engine.Scenes;

/// <summary>
/// Every object that is active in hierarchy, listed by its tag, so a search for the objects of one tag costs what
/// those objects cost and not a walk over the whole scene. Kept up to date by the object itself whenever its
/// tag or its active-in-hierarchy flag changes; lists are unordered (removal swaps the last one in).
/// </summary>
internal static class TagIndex
{
    private static readonly Dictionary<string, List<GameObject>> ByTag = new(StringComparer.Ordinal);

    /// <summary>Brings one object's entry in line with its flag and tag.</summary>
    internal static void Update(GameObject go)
    {
        bool listed = go.ActiveInHierarchyFlag && !go.Gone && go.Tag != null;
        if (go.IndexedTag != null && (!listed || !string.Equals(go.IndexedTag, go.Tag, StringComparison.Ordinal))) Remove(go);
        if (listed && go.IndexedTag == null) Add(go);
    }

    private static void Add(GameObject go)
    {
        if (!ByTag.TryGetValue(go.Tag, out var list)) ByTag[go.Tag] = list = new List<GameObject>();
        go.TagSlot = list.Count;
        list.Add(go);
        go.IndexedTag = go.Tag;
    }

    private static void Remove(GameObject go)
    {
        var list = ByTag[go.IndexedTag!];
        int slot = go.TagSlot, last = list.Count - 1;
        if (slot != last)
        {
            var moved = list[last];
            list[slot] = moved;
            moved.TagSlot = slot;
        }
        list.RemoveAt(last);
        go.IndexedTag = null;
        go.TagSlot = -1;
    }

    /// <summary>The active objects with the tag in the active and the persistent scene, in no particular order.</summary>
    internal static void Fill(string tag, List<GameObject> results)
    {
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
            foreach (var go in list) { go.IndexedTag = null; go.TagSlot = -1; }
        ByTag.Clear();
    }
}
