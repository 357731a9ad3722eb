using System.Collections;
using System.Numerics;

namespace Engine;

/// <summary>
/// Copies object trees (Instantiate, pools, templates). A copy gets new component instances whose serialized
/// members (see <see cref="FieldPlan"/>) are copied from the original; references to objects or components inside
/// the copied tree point at their copies; other references stay; private run-time state starts fresh (each new
/// component runs its constructor and field initialisers). [Serializable] plain classes, arrays and lists are
/// copied deeply; other classes (sprites, clips, curves, tree data) are shared.
/// The copy keeps the original's name.
/// </summary>
public static class Copier
{
    private const int MaxDepth = 16;

    internal static GameObject Instantiate(GameObject original, Transform? parent, bool placed, Vector3 position, Quaternion rotation)
    {
        if (original == null) throw new ArgumentNullException(nameof(original));
        if (original.IsGone) throw new InvalidOperationException($"{original.Name}: cannot copy a destroyed object");
        // Sized up front: a map growing while the tree is made would leave its outgrown arrays between the copy's parts.
        var map = new Dictionary<object, object>(CountParts(original), ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, map);
        CopyFields(map);

        var live = parent != null ? parent.GameObject.Scene : Scenes.SceneManager.ActiveScene;
        if (parent != null) copy.Transform.AttachSilently(parent);
        if (live != null)
        {
            World.MoveToScene(copy, live);
            if (parent == null) live.RootsList.Add(copy);
        }
        if (placed)
        {
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
        }
        if (live != null && !World.Suspended) World.AwakeTree(copy);
        return copy;
    }

    internal static T InstantiateComponent<T>(T original, Transform? parent, bool placed, Vector3 position, Quaternion rotation) where T : Component
    {
        var root = Instantiate(original.GameObject, parent, placed, position, rotation);
        var index = original.GameObject.Components.IndexOf(original);
        return (T)root.Components[index];
    }

    /// <summary>Copies a template tree into another template (no scene, no hooks): the loader's prefab instances.</summary>
    internal static GameObject CopyDetached(GameObject original, Dictionary<object, object>? mapOut = null)
    {
        var map = mapOut ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, map);
        CopyFields(map);
        return copy;
    }

    // The objects and components of a tree: the entries its copy's map gets.
    private static int CountParts(GameObject go)
    {
        var n = 1 + go.Components.Count;
        foreach (var child in go.Transform.Children) n += CountParts(child.GameObject);
        return n;
    }

    private static GameObject CopyTree(GameObject src, Dictionary<object, object> map)
    {
        var dst = GameObject.CreateTemplate(src.Name, src.Transform.GetType() == typeof(Transform) ? null : src.Transform.GetType());
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.ActiveSelfFlag = src.ActiveSelfFlag;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.CopyLocalFrom(src.Transform);
        // The arrays a switch reads first, made before the parts they list: they then lie near the object rather than
        // at the end of the copy's memory, where a switch would wait for them last.
        var behaviours = src.Behaviours.Length > 0 ? new Behaviour[src.Behaviours.Length] : Array.Empty<Behaviour>();
        if (src.Transform.Children.Count > 0) dst.Transform.Children.Capacity = src.Transform.Children.Count;
        var filled = 0;
        for (var i = 1; i < src.Components.Count; i++)
        {
            var c = src.Components[i];
            if (c.Gone) continue;
            var nc = dst.AddComponentSilently(c.GetType(), ref behaviours, ref filled);
            if (c is Behaviour b) ((Behaviour)nc).SetEnabledSilently(b.Enabled);
            map[c] = nc;
        }
        dst.TakeBehaviours(behaviours, filled);
        foreach (var child in src.Transform.Children)
        {
            if (child.GameObject.Gone) continue;
            var cc = CopyTree(child.GameObject, map);
            cc.Transform.AttachSilently(dst.Transform);
        }
        return dst;
    }

    private static void CopyFields(Dictionary<object, object> map)
    {
        foreach (var pair in map)
        {
            if (pair.Key is not Component src) continue;
            var dst = (Component)pair.Value;
            var plan = FieldPlan.For(src.GetType());
            foreach (var slot in plan.Slots)
            {
                object? value;
                try { value = slot.Get(src); }
                catch (Exception e) { Log.Exception(e, $"copy {src}.{slot.Name}"); continue; }
                try { slot.Set(dst, CopyValue(value, slot.Type, map, 0)); }
                catch (Exception e) { Log.Exception(e, $"copy {src}.{slot.Name}"); }
            }
        }
    }

    /// <summary>The copy rule for one value (shared with the loader's overrides).</summary>
    internal static object? CopyValue(object? value, Type declared, Dictionary<object, object> map, int depth)
    {
        if (value == null) return null;
        var t = value.GetType();
        if (t.IsValueType || value is string) return value;
        if (value is GameObject or Component) return map.TryGetValue(value, out var mapped) ? mapped : value;
        if (depth > MaxDepth) return value;
        if (value is Array arr)
        {
            var et = t.GetElementType()!;
            var na = Array.CreateInstance(et, arr.Length);
            for (var i = 0; i < arr.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), et, map, depth + 1), i);
            return na;
        }
        if (FieldPlan.IsList(t, out var element))
        {
            var src = (IList)value;
            var nl = (IList)Activator.CreateInstance(t, src.Count)!;
            for (var i = 0; i < src.Count; i++) nl.Add(CopyValue(src[i], element!, map, depth + 1));
            return nl;
        }
        if (FieldPlan.IsDeepCopiedClass(t))
        {
            var copy = FieldPlan.CreateInstance(t);
            foreach (var slot in FieldPlan.For(t).Slots)
                slot.Set(copy, CopyValue(slot.Get(value), slot.Type, map, depth + 1));
            return copy;
        }
        return value;
    }
}
