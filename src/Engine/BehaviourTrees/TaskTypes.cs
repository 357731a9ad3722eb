using System.Reflection;

namespace Engine.BehaviourTrees;

/// <summary>
/// Finds task classes by the name used in tree data: the class name ("TimeForShot"), its full name, or
/// the name without a "Task" ending ("Sequence" for <see cref="SequenceTask"/>). Game assemblies are
/// searched too; a name not found triggers one new search (an assembly may have loaded since).
/// </summary>
public static class TaskTypes
{
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = new();
    private static readonly object Gate = new();

    /// <summary>Adds a name for a task type (for names that differ from the class name).</summary>
    public static void Register(Type type, string? name = null)
    {
        if (!typeof(BehaviourTask).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a task class.");
        lock (Gate) ByName[name ?? type.Name] = type;
    }

    public static Type? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var t)) return t;
            ScanNewAssemblies();
            return ByName.TryGetValue(name, out t) ? t : null;
        }
    }

    private static void ScanNewAssemblies()
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!Scanned.Add(asm) || asm.IsDynamic) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.IsAbstract || !typeof(BehaviourTask).IsAssignableFrom(type)) continue;
                if (type.GetConstructor(Type.EmptyTypes) == null) continue;
                ByName.TryAdd(type.Name, type);
                if (type.FullName != null) ByName.TryAdd(type.FullName, type);
                if (type.Name.EndsWith("Task", StringComparison.Ordinal) && type.Name.Length > 4)
                    ByName.TryAdd(type.Name[..^4], type);
            }
        }
    }
}

/// <summary>Stands in for a task whose type was not found: logs once and answers Failure.</summary>
public sealed class MissingTask : ParentTask
{
    public string TypeName = "";
    private bool _logged;

    public override TaskResult OnUpdate()
    {
        if (!_logged)
        {
            _logged = true;
            Log.Error($"Behaviour tree {Tree.DisplayName}: unknown task type \"{TypeName}\"; it fails.");
        }
        return TaskResult.Failure;
    }
}
