using System.Reflection;

namespace Engine.Content;

/// <summary>
/// Finds types named in content files across every loaded assembly (the engine, the game and anything else),
/// so components need no registration. A short name must be unique; otherwise the full name is required.
/// </summary>
public static class ContentTypes
{
    private static readonly Dictionary<string, List<Type>> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = new();
    private static bool _hooked;

    /// <summary>Makes sure an assembly's types are known even if nothing from it has been touched yet.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (ByName) Scan(assembly);
    }

    /// <summary>The component type of that name, or null with <paramref name="error"/> saying why.</summary>
    public static Type? FindComponent(string name, out string? error) => Find(name, typeof(Component), out error);

    /// <summary>A concrete type of that name assignable to <paramref name="baseType"/>, or null with the reason.</summary>
    public static Type? Find(string name, Type baseType, out string? error)
    {
        error = null;
        lock (ByName)
        {
            ScanLoaded();
            var matches = Candidates(name, baseType);
            if (matches.Count == 0)
            {
                // An assembly may have loaded since the last scan.
                ScanLoaded(force: true);
                matches = Candidates(name, baseType);
            }
            if (matches.Count == 1) return matches[0];
            error = matches.Count == 0
                ? $"unknown type \"{name}\""
                : $"type name \"{name}\" is ambiguous ({string.Join(", ", matches.Select(t => t.FullName))}); use the full name";
            return null;
        }
    }

    private static List<Type> Candidates(string name, Type baseType)
    {
        var result = new List<Type>();
        if (ByName.TryGetValue(name, out var list))
            foreach (var t in list)
                if (baseType.IsAssignableFrom(t) && !t.IsAbstract && !result.Contains(t)) result.Add(t);
        return result;
    }

    private static void ScanLoaded(bool force = false)
    {
        if (!_hooked)
        {
            _hooked = true;
            AppDomain.CurrentDomain.AssemblyLoad += (_, e) => { lock (ByName) Scan(e.LoadedAssembly); };
        }
        if (!force && Scanned.Count > 0) return;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies()) Scan(a);
        var entry = Assembly.GetEntryAssembly();
        if (entry != null) Scan(entry);
    }

    private static void Scan(Assembly a)
    {
        if (!Scanned.Add(a) || a.IsDynamic) return;
        var n = a.GetName().Name ?? "";
        if (n.StartsWith("System", StringComparison.Ordinal) || n.StartsWith("Microsoft", StringComparison.Ordinal) ||
            n.StartsWith("xunit", StringComparison.Ordinal) || n == "mscorlib" || n == "netstandard") return;
        Type?[] types;
        try { types = a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var t in types)
        {
            if (t == null || t.IsGenericTypeDefinition || t.Name.StartsWith('<')) continue;
            Add(t.Name, t);
            if (t.FullName != null) Add(t.FullName, t);
        }
    }

    private static void Add(string key, Type t)
    {
        if (!ByName.TryGetValue(key, out var list)) ByName[key] = list = new List<Type>(1);
        if (!list.Contains(t)) list.Add(t);
    }
}
