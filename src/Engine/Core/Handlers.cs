using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Operations callable by name (timed calls, messages, event bindings, animation events). Names are resolved once
/// per type and cached, found on the type or its bases, public or not, with no parameter or one.
/// </summary>
internal static class Handlers
{
    internal sealed class Handler
    {
        public readonly MethodInfo Method;
        public readonly Type? ParameterType;
        public readonly bool ReturnsEnumerator;
        private readonly MethodInvoker _invoker;

        public Handler(MethodInfo m)
        {
            Method = m;
            var ps = m.GetParameters();
            ParameterType = ps.Length == 1 ? ps[0].ParameterType : null;
            ReturnsEnumerator = typeof(IEnumerator).IsAssignableFrom(m.ReturnType);
            _invoker = MethodInvoker.Create(m);
        }

        public object? Call(object target, object? arg) =>
            ParameterType == null ? _invoker.Invoke(target) : _invoker.Invoke(target, Convert(arg, ParameterType));

        private static object? Convert(object? arg, Type t)
        {
            if (arg == null) return t.IsValueType ? Activator.CreateInstance(t) : null;
            if (t.IsInstanceOfType(arg)) return arg;
            try
            {
                if (t.IsEnum) return arg is string s ? Enum.Parse(t, s) : Enum.ToObject(t, arg);
                return System.Convert.ChangeType(arg, t, System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or ArgumentException)
            {
                // A wrong argument is the caller's fault: report it rather than call with a made-up value.
                throw new ArgumentException($"argument {arg} ({arg.GetType().Name}) does not fit parameter type {t.Name}");
            }
        }
    }

    private sealed class TypeTable
    {
        public readonly Dictionary<string, Handler?> NoArg = new();
        public readonly Dictionary<string, Handler?> OneArg = new();
    }

    private static readonly Dictionary<Type, TypeTable> Tables = new();
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>The handler with no parameter, or null.</summary>
    public static Handler? FindNoArg(Type type, string op) => Lookup(type, op, false);

    /// <summary>The handler with one parameter, or null.</summary>
    public static Handler? FindOneArg(Type type, string op) => Lookup(type, op, true);

    /// <summary>With an argument prefers the one-parameter handler, else the other; without, the reverse.</summary>
    public static Handler? Find(Type type, string op, object? arg, out bool takesArg)
    {
        var h = arg != null ? FindOneArg(type, op) ?? FindNoArg(type, op) : FindNoArg(type, op) ?? FindOneArg(type, op);
        takesArg = h?.ParameterType != null;
        return h;
    }

    private static Handler? Lookup(Type type, string op, bool oneArg)
    {
        lock (Tables)
        {
            if (!Tables.TryGetValue(type, out var table)) Tables[type] = table = new TypeTable();
            var dict = oneArg ? table.OneArg : table.NoArg;
            if (dict.TryGetValue(op, out var h)) return h;
            h = Resolve(type, op, oneArg ? 1 : 0);
            dict[op] = h;
            return h;
        }
    }

    private static Handler? Resolve(Type type, string op, int parameters)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != op || m.IsGenericMethodDefinition || m.GetParameters().Length != parameters) continue;
                return new Handler(m);
            }
        }
        return null;
    }

    /// <summary>Calls the handler; an exception is logged with the object's name and ends only this call.</summary>
    public static object? CallIsolated(Handler h, Component target, object? arg, string op)
    {
        try { return h.Call(target, arg); }
        catch (Exception e) { World.Fault(e, target, op); return null; }
    }

    public static Exception Unwrap(Exception e) => e is TargetInvocationException { InnerException: { } inner } ? inner : e;
}
