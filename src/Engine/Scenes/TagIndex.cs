namespace Engine.Scenes;

/// <summary>
/// Every tagged object that is active in hierarchy, listed by its tag, so a search for the objects of one tag costs
/// what those objects cost and not a walk over the whole scene. Kept up to date by the object itself whenever its
/// tag or its active-in-hierarchy flag changes; lists are unordered. Untagged objects, most of a scene (sprites under
/// their shots, the UI), are not listed, so switching them costs nothing here; a search for the untagged walks the
/// scene instead.
/// </summary>
/// <remarks>
/// An object leaving its tag's list leaves a hole in it and writes nowhere else: a screen clear takes thousands of
/// shots off one list at once, and moving the last entry into the gap wrote into another shot's memory each time.
/// Holes at either end of the used window are dropped at once (shots mostly leave in the order they came, and a
/// clear empties the list), holes in between by the next search for the tag, or once they are half the window and
/// the list needs room.
/// </remarks>
internal static class TagIndex
{
    /// <summary>
    /// One tag's list: the used window of <see cref="Items"/> is <see cref="Head"/> to <see cref="End"/>, with
    /// <see cref="Holes"/> empty places inside it. A listed object keeps its place plus <see cref="Offset"/> as its
    /// slot, so moving the window to the array's start changes the offset and not the objects.
    /// </summary>
    internal sealed class Bucket
    {
        internal GameObject?[] Items = new GameObject?[8];
        internal int Head, End, Holes, Offset;

        internal int Live => End - Head - Holes;

        internal void Add(GameObject go)
        {
            if (End == Items.Length) MakeRoom();
            Items[End] = go;
            go.TagSlot = End + Offset;
            End++;
        }

        internal void Remove(GameObject go)
        {
            var at = go.TagSlot - Offset;
            var items = Items;
            items[at] = null;
            if (at == Head)
            {
                Head++;
                while (Head < End && items[Head] == null) { Head++; Holes--; }
            }
            else if (at == End - 1)
            {
                End--;
                while (End > Head && items[End - 1] == null) { End--; Holes--; }
            }
            else Holes++;
            if (Head == End) Head = End = Holes = Offset = 0;
        }

        private void MakeRoom()
        {
            var used = End - Head;
            // An offset near its limit is started over by a compaction, which gives every object its slot anew.
            if (Holes * 2 >= used || Offset > int.MaxValue / 2) Compact();
            else if (Head > 0)
            {
                Array.Copy(Items, Head, Items, 0, used);
                Array.Clear(Items, used, Head);
                Offset += Head;
                End = used;
                Head = 0;
            }
            if (End == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        }

        internal void Compact()
        {
            var items = Items;
            var n = 0;
            for (var i = Head; i < End; i++)
            {
                var go = items[i];
                if (go == null) continue;
                items[n] = go;
                go.TagSlot = n;
                n++;
            }
            Array.Clear(items, n, End - n);
            Head = Holes = Offset = 0;
            End = n;
        }

        internal void Clear()
        {
            for (var i = Head; i < End; i++)
                if (Items[i] is { } go) { go.IndexedList = null; go.IndexedTag = null; go.TagSlot = -1; }
            Array.Clear(Items);
            Head = End = Holes = Offset = 0;
        }
    }

    // A tag's list is never dropped (a reset only empties it), so an object may keep the list of its tag.
    private static readonly Dictionary<string, Bucket> ByTag = new(StringComparer.Ordinal);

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
            if (!ByTag.TryGetValue(tag, out var found)) ByTag[tag] = found = new Bucket();
            go.TagList = found;
            go.TagListFor = tag;
        }
        var list = go.TagList!;
        list.Add(go);
        go.IndexedList = list;
        go.IndexedTag = tag;
    }

    /// <summary>
    /// The object went on or off: an object going off leaves its list whatever its tag (nothing else needs asking, and a
    /// screen clear switches thousands of listed shots off).
    /// </summary>
    internal static void Switched(GameObject go, bool on)
    {
        if (on) Update(go);
        else if (go.IndexedList != null) Remove(go);
    }

    private static void Remove(GameObject go)
    {
        go.IndexedList!.Remove(go);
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
        // The reader drops the holes: it reads every listed object anyway, and the next reads walk no holes.
        if (list.Holes > 0) list.Compact();
        var active = SceneManager.ActiveScene;
        var persistent = SceneManager.PersistentScene;
        var items = list.Items;
        for (int i = list.Head; i < list.End; i++)
        {
            var go = items[i];
            if (go != null && (go.OwnerScene == active || go.OwnerScene == persistent)) results.Add(go);
        }
    }

    /// <summary>Objects listed under the tag and the places its list uses, holes included (for tests).</summary>
    internal static (int Live, int Used) Extent(string tag) =>
        ByTag.TryGetValue(tag, out var list) ? (list.Live, list.End - list.Head) : (0, 0);

    internal static void Reset()
    {
        foreach (var list in ByTag.Values) list.Clear();
    }
}
