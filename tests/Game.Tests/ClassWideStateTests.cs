using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Game.Data;

namespace Game.Tests;

/// <summary>
/// Holds every game type with mutable class-wide state to the one reset: each such field is knocked off its
/// fresh value, and the reset must bring every one of them back.
/// </summary>
[Collection("Sequential")]
public class ClassWideStateTests
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Every class-wide field of the game that can carry state from one test to the next: every static field that
    /// is not read-only (auto-property storage included), and every read-only one that holds a collection.
    /// Constant tables (read-only arrays) and work buffers marked as such are not state.
    /// </summary>
    internal static List<FieldInfo> MutableClassWideFields()
    {
        var types = new HashSet<Type>();
        foreach (var t in typeof(ClassWideState).Assembly.GetTypes())
        {
            if (t.IsDefined(typeof(CompilerGeneratedAttribute)) || t.Name.Contains('<')) continue;
            if (!t.ContainsGenericParameters) types.Add(t);
            // Class-wide state of a generic base is kept per closed type: look at the closed bases in use.
            for (var b = t.BaseType; b != null && b.Assembly == t.Assembly; b = b.BaseType)
                if (b.IsGenericType && !b.ContainsGenericParameters) types.Add(b);
        }
        var fields = new List<FieldInfo>();
        foreach (var t in types)
        foreach (var f in t.GetFields(Statics))
        {
            if (f.IsLiteral || f.IsDefined(typeof(ScratchBufferAttribute))) continue;
            if (f.IsInitOnly && (f.FieldType.IsArray || !IsCollection(f.FieldType) || IsReadOnly(f.GetValue(null)))) continue;
            fields.Add(f);
        }
        return fields.OrderBy(f => f.DeclaringType!.FullName).ThenBy(f => f.Name).ToList();
    }

    private static bool IsCollection(Type t) =>
        t != typeof(string) && (typeof(ICollection).IsAssignableFrom(t) ||
                                t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>)));

    /// <summary>A collection that cannot change (a frozen or read-only one) is a table, not state.</summary>
    private static bool IsReadOnly(object? collection) =>
        collection is IList { IsReadOnly: true } or IDictionary { IsReadOnly: true } ||
        collection?.GetType().GetProperty("IsReadOnly", BindingFlags.Public | BindingFlags.Instance)?.GetValue(collection) is true ||
        collection?.GetType().GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>) &&
            i.GetProperty("IsReadOnly")!.GetValue(collection) is true) == true;

    private static string Name(FieldInfo f)
    {
        var t = f.DeclaringType!;
        var type = t.IsGenericType ? t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(",", t.GetGenericArguments().Select(a => a.Name)) + ">" : t.Name;
        return type + "." + f.Name;
    }

    /// <summary>What a field holds, as far as a reset must restore it.</summary>
    private static string Describe(FieldInfo f)
    {
        var v = f.GetValue(null);
        return v switch
        {
            null => "null",
            string s => "\"" + s + "\"",
            IEnumerable e => "[" + string.Join(",", e.Cast<object?>().Select(x => x?.ToString() ?? "null")) + "]",
            _ when f.FieldType.IsValueType => v.ToString()!,
            _ => "a " + v.GetType().Name,
        };
    }

    /// <summary>Moves a field off its value: a changed scalar, an extra element, null for a set reference, a made one for null.</summary>
    private static void Knock(FieldInfo f)
    {
        var t = f.FieldType;
        var v = f.GetValue(null);
        if (t.IsArray)
        {
            var old = (Array?)v;
            var grown = Array.CreateInstance(t.GetElementType()!, (old?.Length ?? 0) + 1);
            f.SetValue(null, grown);
        }
        else if (v != null && IsCollection(t)) AddOne(v);
        else if (t == typeof(string)) f.SetValue(null, (string?)v + "~knocked");
        else if (t == typeof(bool)) f.SetValue(null, !(bool)v!);
        else if (t.IsEnum) f.SetValue(null, Enum.ToObject(t, Convert.ToInt64(v) + 1));
        else if (t == typeof(float) || t == typeof(double)) f.SetValue(null, Convert.ChangeType(Convert.ToDouble(v) + 1, t));
        else if (t.IsPrimitive) f.SetValue(null, Step(Convert.ToDecimal(v), t));
        else if (!t.IsValueType) f.SetValue(null, v == null ? Make(t, f) : null);
        else throw new InvalidOperationException($"{Name(f)}: teach the probe to change a {t.Name}");
    }

    private static object Step(decimal v, Type t)
    {
        try { return Convert.ChangeType(v + 1, t); }
        catch (OverflowException) { return Convert.ChangeType(v - 1, t); }
    }

    private static void AddOne(object collection)
    {
        var t = collection.GetType();
        var add = t.GetMethods().FirstOrDefault(m => m.Name is "Add" or "Enqueue" or "Push" && m.GetParameters().Length is 1 or 2)
                  ?? throw new InvalidOperationException($"teach the probe to add to a {t.Name}");
        add.Invoke(collection, add.GetParameters().Select(p => Element(p.ParameterType)).ToArray());
    }

    private static object? Element(Type t) =>
        t == typeof(string) ? "~knocked" : t.IsValueType ? Activator.CreateInstance(t) : Make(t, null);

    /// <summary>Some object of a reference type, to stand in a field whose fresh value is null.</summary>
    private static object Make(Type t, FieldInfo? f)
    {
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            var invoke = t.GetMethod("Invoke")!;
            var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            return Expression.Lambda(t, Expression.Default(invoke.ReturnType), ps).Compile();
        }
        if (t.IsInterface)
        {
            var create = typeof(DispatchProxy).GetMethods().First(m => m.Name == "Create" && m.IsGenericMethodDefinition);
            return create.MakeGenericMethod(t, typeof(NullProxy)).Invoke(null, null)!;
        }
        if (t == typeof(JsonNode)) return new JsonObject();
        if (t == typeof(TextWriter)) return new StringWriter();
        if (t == typeof(Engine.GameObject)) return new Engine.GameObject("knocked");
        try { return Activator.CreateInstance(t, nonPublic: true)!; }
        catch (Exception e) when (e is MissingMethodException or MemberAccessException or TargetInvocationException)
        {
            throw new InvalidOperationException($"{(f == null ? t.Name : Name(f))}: teach the probe to make a {t.Name}", e);
        }
    }

    public class NullProxy : DispatchProxy
    {
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) =>
            targetMethod?.ReturnType is { IsValueType: true } r && r != typeof(void) ? Activator.CreateInstance(r) : null;
    }

    [Fact]
    public void The_one_reset_brings_every_class_wide_field_of_the_game_back()
    {
        try
        {
            ClassWideState.ResetForTests();
            var fields = MutableClassWideFields();
            Assert.NotEmpty(fields);
            var fresh = fields.Select(Describe).ToList();

            var stuck = new List<string>();
            for (var i = 0; i < fields.Count; i++)
            {
                Knock(fields[i]);
                if (Describe(fields[i]) == fresh[i]) stuck.Add(Name(fields[i]));
            }
            Assert.True(stuck.Count == 0, "the probe could not change: " + string.Join(", ", stuck));

            ClassWideState.ResetForTests();
            var kept = fields.Select((f, i) => (f, i)).Where(x => Describe(x.f) != fresh[x.i])
                .Select(x => $"{Name(x.f)} stays {Describe(x.f)} (fresh: {fresh[x.i]})").ToList();
            Assert.True(kept.Count == 0, "the reset leaves class-wide state behind:\n" + string.Join("\n", kept));
        }
        finally
        {
            ClassWideState.ResetForTests();
        }
    }
}
