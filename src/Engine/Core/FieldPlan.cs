using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The serialized members of a type, found once and shared by the content loader and the copier:
/// public instance fields; non-public fields marked [SerializeField]; properties marked [SerializeField] that can
/// be read and written; auto-property backing fields marked with [field: SerializeField] (named after the property).
/// Excluded: [NonSerialized], readonly, delegates, and collections other than arrays and List&lt;T&gt;.
/// </summary>
public sealed class FieldPlan
{
    /// <summary>One serialized member.</summary>
    public sealed class Slot
    {
        public string Name { get; }
        public Type Type { get; }
        public MemberInfo Member { get; }
        private readonly FieldInfo? _field;
        private readonly PropertyInfo? _property;

        internal Slot(string name, FieldInfo f) { Name = name; Type = f.FieldType; Member = f; _field = f; }
        internal Slot(string name, PropertyInfo p) { Name = name; Type = p.PropertyType; Member = p; _property = p; }

        public object? Get(object target) => _field != null ? _field.GetValue(target) : _property!.GetValue(target);
        public void Set(object target, object? value)
        {
            if (_field != null) _field.SetValue(target, value);
            else _property!.SetValue(target, value);
        }
    }

    private static readonly Dictionary<Type, FieldPlan> Cache = new();
    private readonly Dictionary<string, Slot> _byName = new(StringComparer.Ordinal);

    public Type Type { get; }
    /// <summary>Base-class members first, then the subclass's.</summary>
    public IReadOnlyList<Slot> Slots { get; }

    private FieldPlan(Type type)
    {
        Type = type;
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var slots = new List<Slot>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || IsMarkedNonSerialized(f) || !IsSerializableType(f.FieldType)) continue;
                var marked = f.IsDefined(typeof(SerializeFieldAttribute), false);
                var name = f.Name;
                if (name.StartsWith('<'))
                {
                    if (!marked) continue;
                    var end = name.IndexOf('>');
                    name = end > 1 ? name[1..end] : name;
                }
                else if (!f.IsPublic && !marked) continue;
                Add(slots, new Slot(name, f));
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (!p.IsDefined(typeof(SerializeFieldAttribute), false) || !p.CanRead || !p.CanWrite ||
                    p.GetIndexParameters().Length > 0 || !IsSerializableType(p.PropertyType)) continue;
                Add(slots, new Slot(p.Name, p));
            }
        }
        Slots = slots;
    }

    private void Add(List<Slot> slots, Slot s)
    {
        slots.Add(s);
        _byName[s.Name] = s; // a subclass's member of the same name wins lookups
    }

    public Slot? Find(string name) => _byName.TryGetValue(name, out var s) ? s : null;

    public static FieldPlan For(Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var plan)) Cache[type] = plan = new FieldPlan(type);
            return plan;
        }
    }

    /// <summary>Whether a member of this type takes part in loading and copying.</summary>
    public static bool IsSerializableType(Type t)
    {
        if (typeof(Delegate).IsAssignableFrom(t) || t.IsPointer || t.IsByRef) return false;
        if (t.IsArray) return t.GetArrayRank() == 1 && IsSerializableType(t.GetElementType()!);
        if (IsList(t, out var element)) return IsSerializableType(element!);
        if (t != typeof(string) && typeof(IEnumerable).IsAssignableFrom(t)) return false;
        return true;
    }

    internal static bool IsList(Type t, out Type? element)
    {
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) { element = t.GetGenericArguments()[0]; return true; }
        element = null;
        return false;
    }

    /// <summary>Plain data copied by value: a [Serializable] class that is not an engine object.</summary>
    internal static bool IsDeepCopiedClass(Type t) =>
        t.IsClass && !typeof(Component).IsAssignableFrom(t) && t != typeof(GameObject) && t != typeof(string) &&
        !t.IsArray && IsMarkedSerializable(t) && !t.IsAbstract;

    // [Serializable] and [NonSerialized] asked of the attributes themselves: the Type and FieldInfo properties (and the
    // metadata flags) that answered this belong to the retired formatter serialization and are obsolete. Delegate
    // types count as serializable, as those properties answered.
    private static bool IsMarkedSerializable(Type t) =>
        t.IsDefined(typeof(SerializableAttribute), false) || typeof(Delegate).IsAssignableFrom(t);

    private static bool IsMarkedNonSerialized(FieldInfo f) => f.IsDefined(typeof(NonSerializedAttribute), false);

    internal static object CreateInstance(Type t)
    {
        try { return Activator.CreateInstance(t, nonPublic: true)!; }
        catch (MissingMethodException) { return RuntimeHelpers.GetUninitializedObject(t); }
    }
}
