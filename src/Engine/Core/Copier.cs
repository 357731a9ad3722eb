using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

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
        // The map of the last copy is used again: one made per copy would lie in front of the copy's parts, a gap that
        // stays between one pool copy and the next until the collector moves them. A big tree (a stage) gets a map of
        // its own: grown to its size, the kept map would make every later shot copy clear its whole bucket array.
        var parts = CountParts(original);
        var spare = parts <= SpareParts;
        var map = spare
            ? Interlocked.Exchange(ref _spareMap, null) ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance)
            : new Dictionary<object, object>(parts, ReferenceEqualityComparer.Instance);
        if (spare) map.EnsureCapacity(parts);
        GameObject copy;
        try
        {
            copy = CopyTree(original, map);
            CopyFields(map);
        }
        finally
        {
            if (spare)
            {
                map.Clear();
                _spareMap = map;
            }
        }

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

    private static Dictionary<object, object>? _spareMap;

    /// <summary>The most parts a tree has for its copy to use the kept map.</summary>
    internal const int SpareParts = 256;

    private static void CopyFields(Dictionary<object, object> map)
    {
        foreach (var pair in map)
        {
            if (pair.Key is not Component src) continue;
            var dst = (Component)pair.Value;
            var plan = FieldPlan.For(src.GetType());
            var direct = DirectCopies(plan);
            var slots = plan.Slots;
            for (var i = 0; i < slots.Count; i++)
            {
                var slot = slots[i];
                if (direct[i] is { } copyStraight)
                {
                    // A throwing accessor is logged as its call through reflection was.
                    try { copyStraight(src, dst); }
                    catch (Exception e) { Log.Exception(new TargetInvocationException(e), $"copy {src}.{slot.Name}"); }
                    continue;
                }
                object? value;
                try { value = slot.Get(src); }
                catch (Exception e) { Log.Exception(e, $"copy {src}.{slot.Name}"); continue; }
                try { slot.Set(dst, CopyValue(value, slot.Type, map, 0)); }
                catch (Exception e) { Log.Exception(e, $"copy {src}.{slot.Name}"); }
            }
        }
    }

    // Per plan, a straight copy for each of its value-type members (null for the other slots), which the copy rule
    // takes over as they are: read and written through reflection, each value is boxed (and a property's write makes
    // an argument array), and that garbage lay between one pool copy and the next until the collector moved them.
    private static readonly ConcurrentDictionary<FieldPlan, Action<object, object>?[]> Direct = new();

    private static Action<object, object>?[] DirectCopies(FieldPlan plan) =>
        Direct.TryGetValue(plan, out var found) ? found : Direct.GetOrAdd(plan, MakeDirectCopies);

    private static Action<object, object>?[] MakeDirectCopies(FieldPlan plan)
    {
        var slots = plan.Slots;
        var copies = new Action<object, object>?[slots.Count];
        if (!RuntimeFeature.IsDynamicCodeCompiled) return copies;
        for (var i = 0; i < slots.Count; i++)
        {
            var member = slots[i].Member;
            if (member.DeclaringType is not { IsValueType: false } owner) continue;
            if (member is FieldInfo { FieldType.IsValueType: true, IsInitOnly: false, IsStatic: false } f)
                copies[i] = StraightCopy(owner, f.Name, il => { il.Emit(OpCodes.Ldfld, f); il.Emit(OpCodes.Stfld, f); });
            else if (member is PropertyInfo { PropertyType.IsValueType: true } p && p.GetGetMethod(true) is { IsStatic: false } get &&
                     p.SetMethod is { IsStatic: false } set && p.GetIndexParameters().Length == 0)
                copies[i] = StraightCopy(owner, p.Name, il => { il.Emit(OpCodes.Callvirt, get); il.Emit(OpCodes.Callvirt, set); });
        }
        return copies;
    }

    /// <summary>(source, destination) => destination.member = source.member, with no box in between.</summary>
    private static Action<object, object> StraightCopy(Type owner, string name, Action<ILGenerator> readThenWrite)
    {
        var m = new DynamicMethod("copy " + name, null, new[] { typeof(object), typeof(object) }, typeof(Copier).Module, skipVisibility: true);
        var il = m.GetILGenerator();
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, owner);
        readThenWrite(il);
        il.Emit(OpCodes.Ret);
        return m.CreateDelegate<Action<object, object>>();
    }

    /// <summary>What the copy rule does with a run-time type other than a value, string, array or engine object.</summary>
    private sealed class TypeRule
    {
        public bool Deep;
        public Type? ListElement;
        public Func<int, IList>? NewList;
        // Lists of values: copied at once.
        public Func<IList, IList>? CopyValueList;
    }

    // Found once per type: the questions (generic arguments, attributes) each make garbage of their own, which lay
    // between pool copies too, and the list made through Activator came with an argument array and a box.
    private static readonly ConcurrentDictionary<Type, TypeRule> Rules = new();

    private static TypeRule RuleFor(Type t) => Rules.TryGetValue(t, out var found) ? found : Rules.GetOrAdd(t, MakeRule);

    private static TypeRule MakeRule(Type t)
    {
        var rule = new TypeRule();
        if (FieldPlan.IsList(t, out var element))
        {
            rule.ListElement = element;
            const BindingFlags flags = BindingFlags.NonPublic | BindingFlags.Static;
            rule.NewList = typeof(Copier).GetMethod(nameof(NewList), flags)!.MakeGenericMethod(element!).CreateDelegate<Func<int, IList>>();
            if (element!.IsValueType)
                rule.CopyValueList = typeof(Copier).GetMethod(nameof(CopyList), flags)!.MakeGenericMethod(element).CreateDelegate<Func<IList, IList>>();
        }
        else rule.Deep = FieldPlan.IsDeepCopiedClass(t);
        return rule;
    }

    private static IList NewList<T>(int capacity) => new List<T>(capacity);
    private static IList CopyList<T>(IList source) => new List<T>((List<T>)source);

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
            // Values are copied as they are: at once, instead of a box per element.
            if (et.IsValueType) Array.Copy(arr, na, arr.Length);
            else for (var i = 0; i < arr.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), et, map, depth + 1), i);
            return na;
        }
        var rule = RuleFor(t);
        if (rule.ListElement is { } element)
        {
            var src = (IList)value;
            if (rule.CopyValueList is { } copyValues) return copyValues(src);
            var nl = rule.NewList!(src.Count);
            for (var i = 0; i < src.Count; i++) nl.Add(CopyValue(src[i], element, map, depth + 1));
            return nl;
        }
        if (rule.Deep)
        {
            var copy = FieldPlan.CreateInstance(t);
            var plan = FieldPlan.For(t);
            var direct = DirectCopies(plan);
            var slots = plan.Slots;
            for (var i = 0; i < slots.Count; i++)
            {
                var slot = slots[i];
                // A field never throws; a property's accessor goes through reflection, so that what it throws reaches
                // the caller as before.
                if (direct[i] is { } copyStraight && slot.Member is FieldInfo) copyStraight(value, copy);
                else slot.Set(copy, CopyValue(slot.Get(value), slot.Type, map, depth + 1));
            }
            return copy;
        }
        return value;
    }
}
