/*
 * Turns JSON text or in-code data into a runnable tree, in stages that depend on each other. Load
 * and Parse produce the data, and Build only reads it, so one cached copy can serve many agents.
 * Build creates the tasks first, then the variables, then the owner's objects, and last connects
 * plain fields to variables. A bound shared field gets only the variable's name while tasks are
 * built; BindSharedFields later swaps in the tree's own variable object. Plain fields instead get
 * a copy of the value through CopyPlainBindings.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Animation;

namespace Engine.BehaviourTrees;

/// <summary>
/// Builds a tree instance from <see cref="BehaviourTreeData"/>. Field values: numbers in invariant form,
/// "true"/"false", enum names or numbers, vectors as "x,y" or "x,y,z", curves in <see cref="FieldData.Curve"/>.
/// A field of a shared type bound to a variable becomes that variable; a plain field bound to a variable
/// receives the variable's value each time its task starts. Faults in the data are logged and left out.
/// </summary>
public static partial class TreeBuilder
{
    /// <summary>
    /// The data classes use public fields, which System.Text.Json skips by default; without
    /// IncludeFields the root would stay null for every file.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() },
    };

    /// <summary>
    /// A null entry records a path that was missing or did not parse. An owner without a tree calls
    /// Load again on each tick, so the entry keeps it from rereading the file and logging every
    /// frame.
    /// </summary>
    private static readonly Dictionary<string, BehaviourTreeData?> Files = new(StringComparer.Ordinal);

    /// <summary>Tree data from the JSON text resource at <paramref name="path"/>, read once and kept; null (logged) when missing or broken.</summary>
    public static BehaviourTreeData? Load(string path)
    {
        // Held during reading and parsing as well, so two threads asking for the same path cannot
        // both parse it and end up with different data objects.
        lock (Files)
        {
            if (Files.TryGetValue(path, out var known)) return known;
            var text = Resources.LoadText(path);
            var data = text == null ? null : Parse(text, path);
            Files[path] = data;
            return data;
        }
    }

    public static void ResetForTests()
    {
        lock (Files) Files.Clear();
    }

    /// <summary>Reads tree data from JSON text; broken text is logged and answers null.</summary>
    public static BehaviourTreeData? Parse(string json, string source = "tree")
    {
        try
        {
            var data = JsonSerializer.Deserialize<BehaviourTreeData>(json, Json);
            // Data without a root is logged but still returned, so callers must test Root as well
            // as null.
            if (data?.Root == null) Log.Error($"Behaviour tree {source}: no root task.");
            return data;
        }
        catch (Exception e)
        {
            Log.Error($"Behaviour tree {source}: the data does not parse ({e.Message}).");
            return null;
        }
    }

    /// <param name="resolveObject">Turns an object value text into an object (the owner resolves paths); null leaves objects empty.</param>
    /// <param name="objects">Object variables given by the owner (name → object); they replace same-named variables.</param>
    public static BehaviourTree? Build(BehaviourTreeData data, object? agent, string displayName = "tree",
        Func<string, object?>? resolveObject = null, IEnumerable<KeyValuePair<string, object?>>? objects = null)
    {
        if (data.Root == null)
        {
            Log.Error($"Behaviour tree {displayName}: no root task.");
            return null;
        }
        // Plain fields bound to a variable wait here, because the tasks are built before any
        // variable exists to look up.
        var pending = new List<(BehaviourTask task, FieldInfo field, string variable)>();
        var root = BuildTask(data.Root, displayName, resolveObject, pending);
        var tree = new BehaviourTree(root, agent) { DisplayName = displayName };

        foreach (var v in data.Variables)
        {
            if (string.IsNullOrEmpty(v.Name)) { Log.Error($"Behaviour tree {displayName}: a variable without a name was left out."); continue; }
            var sv = MakeVariable(v.Type, displayName, v.Name);
            // MakeVariable has already logged the unknown kind.
            if (sv == null) continue;
            // Curves come from their own data field, not from text. An empty text keeps the type's
            // default (0, false, null). A text that does not parse is logged, yet the variable is
            // still added: kind "int" with "1.5" starts at 0, and fields bound to it still find
            // it.
            if (sv is SharedCurve sc) sc.Value = v.Curve;
            else if (v.Value.Length > 0 && TryParse(sv.ValueType, v.Value, resolveObject, out var value)) sv.BoxedValue = value;
            else if (v.Value.Length > 0) Log.Error($"Behaviour tree {displayName}: variable \"{v.Name}\" value \"{v.Value}\" does not parse as {v.Type}.");
            tree.AddVariable(v.Name, sv);
        }
        // Added after the data's variables, because the owner's objects have to win over variables
        // of the same name.
        if (objects != null)
            foreach (var kv in objects) AddObjectVariable(tree, kv.Key, kv.Value);

        foreach (var (task, field, variable) in pending)
        {
            var sv = tree.GetVariable(variable);
            if (sv == null) { Log.Error($"Behaviour tree {displayName}: {task}.{field.Name} is bound to a missing variable \"{variable}\"."); continue; }
            // Types must be assignable without conversion, so an int variable is refused for a
            // float field here instead of failing at each task start.
            if (!field.FieldType.IsAssignableFrom(sv.ValueType))
            {
                Log.Error($"Behaviour tree {displayName}: {task}.{field.Name} ({field.FieldType.Name}) cannot take variable \"{variable}\" ({sv.ValueType.Name}).");
                continue;
            }
            (task.PlainBindings ??= new()).Add((field, sv));
        }
        // Comes last because binding needs the complete set of variables: BindSharedFields would
        // treat a name not yet added as undeclared and start it from the field's value.
        tree.Initialize();
        return tree;
    }

    /// <summary>
    /// Recurses depth first. A type that is unknown or cannot be created becomes a MissingTask,
    /// which is a parent task, so its children are still built and its siblings keep their
    /// positions.
    /// </summary>
    private static BehaviourTask BuildTask(TaskData data, string tree, Func<string, object?>? resolveObject, List<(BehaviourTask, FieldInfo, string)> pending)
    {
        BehaviourTask task;
        var type = TaskTypes.Find(data.Type);
        if (type == null)
        {
            Log.Error($"Behaviour tree {tree}: unknown task type \"{data.Type}\"; it will fail.");
            task = new MissingTask { TypeName = data.Type };
        }
        else
        {
            // Register accepts types without a parameterless constructor, and a constructor may
            // throw; either costs only this task, not the whole tree.
            try { task = (BehaviourTask)Activator.CreateInstance(type)!; }
            catch (Exception e)
            {
                Log.Exception(e, $"behaviour tree {tree}, creating {data.Type}");
                task = new MissingTask { TypeName = data.Type };
            }
        }
        if (data.Name.Length > 0) task.Name = data.Name;

        // For a repeated field the later literal wins, but a binding stays in force whichever
        // comes first, since a literal clears neither the shared field's name nor the pending
        // entry.
        foreach (var f in data.Fields) ApplyField(task, f, tree, resolveObject, pending);

        if (task is ParentTask parent)
        {
            foreach (var c in data.Children)
            {
                // Tested before the child is built, so surplus children are never created. With a
                // limit of 1 and three children, the first is added and the second logs once and
                // ends the loop.
                if (parent.Children.Count >= parent.MaxChildren)
                {
                    Log.Error($"Behaviour tree {tree}: {task} takes {parent.MaxChildren} child; the others were left out.");
                    break;
                }
                parent.Children.Add(BuildTask(c, tree, resolveObject, pending));
            }
        }
        else if (data.Children.Count > 0)
        {
            Log.Error($"Behaviour tree {tree}: {task} takes no children; they were left out.");
        }
        return task;
    }

    /// <summary>
    /// Either records a binding or writes a literal. When the field is unknown or the text does not
    /// parse, the task keeps the value its constructor gave it.
    /// </summary>
    private static void ApplyField(BehaviourTask task, FieldData f, string tree, Func<string, object?>? resolveObject, List<(BehaviourTask, FieldInfo, string)> pending)
    {
        var field = TreeBinding.FindField(task.GetType(), f.Field);
        if (field == null)
        {
            Log.Error($"Behaviour tree {tree}: {task} has no field \"{f.Field}\".");
            return;
        }
        bool shared = typeof(SharedVariable).IsAssignableFrom(field.FieldType);
        if (f.Variable.Length > 0)
        {
            if (shared) TreeBinding.SharedField(task, field).Name = f.Variable;
            else pending.Add((task, field, f.Variable));
            return;
        }
        // A SharedFloat field reports float here, so shared and plain fields go through the same
        // text parsing.
        Type valueType = shared ? TreeBinding.SharedField(task, field).ValueType : field.FieldType;
        object? value;
        // The text is ignored for curves; an entry without a curve sets the field to null.
        if (valueType == typeof(AnimationCurve)) value = f.Curve;
        else if (!TryParse(valueType, f.Value, resolveObject, out value))
        {
            Log.Error($"Behaviour tree {tree}: {task}.{f.Field} value \"{f.Value}\" does not parse as {valueType.Name}.");
            return;
        }
        if (shared) TreeBinding.SharedField(task, field).BoxedValue = value;
        else field.SetValue(task, value);
    }

    /// <summary>
    /// Kinds ignore case and outer spaces. Strings and three-part vectors have no kind here, though
    /// TryParse accepts them as field literals. On null the caller leaves the variable out.
    /// </summary>
    private static SharedVariable? MakeVariable(string type, string tree, string name)
    {
        switch (type.Trim().ToLowerInvariant())
        {
            case "float": case "sharedfloat": return new SharedFloat();
            case "int": case "sharedint": return new SharedInt();
            case "bool": case "sharedbool": return new SharedBool();
            case "vector2": case "sharedvector2": return new SharedVector2();
            case "curve": case "sharedcurve": case "animationcurve": return new SharedCurve();
            case "object": case "sharedobject": case "gameobject": return MakeObjectVariable();
            default:
                Log.Error($"Behaviour tree {tree}: variable \"{name}\" has an unknown kind \"{type}\".");
                return null;
        }
    }

    /// <summary>
    /// Reports failure only through its result; the callers log it with the task or variable name.
    /// Trimming comes first, so string values lose their outer spaces too.
    /// </summary>
    internal static bool TryParse(Type type, string text, Func<string, object?>? resolveObject, out object? value)
    {
        var inv = CultureInfo.InvariantCulture;
        text = text.Trim();
        value = null;
        if (type == typeof(string)) { value = text; return true; }
        if (type == typeof(float))
        {
            // This style allows an exponent but no thousands separator, so "1,5" is refused rather
            // than read as 15.
            if (!float.TryParse(text, NumberStyles.Float, inv, out var f)) return false;
            value = f; return true;
        }
        if (type == typeof(int))
        {
            if (!int.TryParse(text, NumberStyles.Integer, inv, out var i)) return false;
            value = i; return true;
        }
        if (type == typeof(bool))
        {
            // bool.TryParse knows only the words, so the digits are handled first.
            if (text == "1") { value = true; return true; }
            if (text == "0") { value = false; return true; }
            if (!bool.TryParse(text, out var b)) return false;
            value = b; return true;
        }
        if (type.IsEnum)
        {
            // Numeric text is accepted even when no enum member has that number.
            if (!Enum.TryParse(type, text, ignoreCase: true, out var e) || e == null) return false;
            value = e; return true;
        }
        if (type == typeof(Vector2) || type == typeof(Vector3))
        {
            // "(1, 2)" splits into "1" and " 2". A Vector3 given two parts keeps z at 0 from the
            // zeroed array, while a Vector2 given three parts is refused.
            var parts = text.Trim('(', ')').Split(',');
            int n = type == typeof(Vector2) ? 2 : 3;
            if (parts.Length < 2 || parts.Length > n) return false;
            var c = new float[3];
            for (int i = 0; i < parts.Length; i++)
                if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, inv, out c[i])) return false;
            value = n == 2 ? new Vector2(c[0], c[1]) : new Vector3(c[0], c[1], c[2]);
            return true;
        }
        if (!type.IsValueType)
        {
            // Empty text means no object and counts as a success.
            if (text.Length == 0) { value = null; return true; }
            if (resolveObject == null) return false;
            value = resolveObject(text);
            // A null from the resolver also passes, leaving the reporting to the resolver, as the
            // owner's does. An object of the wrong type fails.
            return value == null || type.IsInstanceOfType(value);
        }
        // Other value types, such as double or long, have no text form here.
        return false;
    }
}

/// <summary>Binding of task fields to tree variables (field plans cached per task type).</summary>
internal static class TreeBinding
{
    private static readonly Dictionary<Type, FieldInfo[]> SharedFieldsByType = new();
    private static readonly object Gate = new();

    /// <summary>
    /// The exact name is tried through the whole class chain before case is ignored, so an exact
    /// match in a base class beats a differently cased one in a derived class. The chain is walked
    /// by hand because reflection does not return a base class's private fields from the derived
    /// type.
    /// </summary>
    internal static FieldInfo? FindField(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, flags | BindingFlags.DeclaredOnly);
            if (f != null && IsDataField(f)) return f;
        }
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(flags | BindingFlags.DeclaredOnly))
                if (string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase) && IsDataField(f)) return f;
        return null;
    }

    /// <summary>Public fields, and private ones marked for serialization.</summary>
    private static bool IsDataField(FieldInfo f) =>
        !f.IsInitOnly && !f.IsLiteral &&
        (f.IsPublic || f.GetCustomAttributes(inherit: true).Any(a => a.GetType().Name == "SerializeFieldAttribute"));

    /// <summary>
    /// Fills a null field so callers always get an object. The field's type must then be concrete
    /// and have a parameterless constructor.
    /// </summary>
    internal static SharedVariable SharedField(BehaviourTask task, FieldInfo field)
    {
        if (field.GetValue(task) is SharedVariable v) return v;
        var created = (SharedVariable)Activator.CreateInstance(field.FieldType)!;
        field.SetValue(task, created);
        return created;
    }

    /// <summary>
    /// The array is cached and handed to every caller, so it must not be changed.
    /// </summary>
    private static FieldInfo[] SharedFields(Type type)
    {
        lock (Gate)
        {
            if (SharedFieldsByType.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(flags))
                    if (typeof(SharedVariable).IsAssignableFrom(f.FieldType) && !f.IsInitOnly && IsDataField(f)) list.Add(f);
            var arr = list.ToArray();
            SharedFieldsByType[type] = arr;
            return arr;
        }
    }

    /// <summary>Makes every bound shared field of <paramref name="task"/> the tree's variable of that name.</summary>
    internal static void BindSharedFields(BehaviourTree tree, BehaviourTask task)
    {
        foreach (var field in SharedFields(task.GetType()))
        {
            // Also creates objects for unbound null fields, so tasks find no null shared field
            // afterwards.
            var own = SharedField(task, field);
            if (!own.IsBound) continue;
            var shared = tree.GetVariable(own.Name);
            if (shared == null)
            {
                // A name nobody declared: make it a tree variable so that every field naming it still shares one value.
                Log.Warning($"Behaviour tree {tree.DisplayName}: variable \"{own.Name}\" used by {task}.{field.Name} was not declared; it starts at the field's value.");
                // The first field bound under an undeclared name sets its starting value; later
                // fields with that name drop their own.
                tree.AddVariable(own.Name, own);
                continue;
            }
            // Compares the wrapper classes, so a SharedInt variable cannot stand in for a
            // SharedFloat field.
            if (!field.FieldType.IsInstanceOfType(shared))
            {
                Log.Error($"Behaviour tree {tree.DisplayName}: {task}.{field.Name} ({field.FieldType.Name}) cannot bind variable \"{own.Name}\" ({shared.GetType().Name}); it keeps its own value.");
                continue;
            }
            // Replaces the object itself, so a reference the task took earlier, say in its
            // constructor, no longer follows the variable.
            field.SetValue(task, shared);
        }
    }

    /// <summary>Copies bound variable values into plain fields as the task starts.</summary>
    internal static void CopyPlainBindings(BehaviourTask task)
    {
        var bindings = task.PlainBindings;
        if (bindings == null) return;
        foreach (var (field, variable) in bindings)
        {
            // The copy goes one way: what the task writes to the field does not reach the
            // variable, and later changes to the variable show only at the next start. A failed
            // copy is logged and the remaining ones still run.
            try { field.SetValue(task, variable.BoxedValue); }
            catch (Exception e) { Log.Exception(e, $"behaviour tree {task.Tree.DisplayName}, binding {task}.{field.Name}"); }
        }
    }
}
