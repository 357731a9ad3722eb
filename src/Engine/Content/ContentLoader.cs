/*
 * Turns JSON text into detached object trees and finds the scene files that can be switched to.
 * Each load makes one FileLoad, whose Run parses the text, builds the objects in a first pass
 * while queueing their "fields" blocks, then fills those fields in a second pass, when paths to
 * objects anywhere in the file can be resolved. Both passes share the list of roots, the queue and
 * the current location text that prefixes each message. ReadValue is the hub of the second pass:
 * it picks a reader by the member's type and calls itself for elements, nested objects and event
 * arguments. A bad value is reported and skipped, so one mistake costs one field or object rather
 * than the file.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Scenes;

namespace Engine.Content;

/// <summary>
/// Reads prefab and scene files (docs/engine/content.md) into object trees. Everything it builds is a template:
/// no hooks run until a scene switch or Instantiate brings it live. Problems (unknown type or field, a reference
/// that does not resolve, a value that does not parse) are logged and the rest of the file still loads; the
/// content check collects the same problems and fails on them.
/// </summary>
public static class ContentLoader
{
    /// <summary>
    /// Shared by SceneNameOf and both builders, so a file whose scene name can be read is parsed
    /// under the same rules when its objects are built.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Builds a prefab template from JSON text. Null when the text is not a prefab at all.</summary>
    public static GameObject? LoadPrefabText(string json, string fileName, List<string>? problems = null)
    {
        var load = new FileLoad(fileName, problems);
        // Run answers null when the text is not a JSON object, and an empty list when the root
        // node could not be built, for example because the prefab it names does not load. Both end
        // as null here, while a root with faulty fields or components is still returned.
        return load.Run(json, JsonOptions, isScene: false) is { Count: > 0 } roots ? roots[0] : null;
    }

    /// <summary>Builds a scene's root objects (templates) from JSON text.</summary>
    public static List<GameObject> BuildSceneText(string json, string fileName, List<string>? problems = null) =>
        new FileLoad(fileName, problems).Run(json, JsonOptions, isScene: true) ?? new List<GameObject>();

    /// <summary>
    /// A file that cannot be read is logged and gives an empty list, so the caller sees the same
    /// result as for a scene without objects. No problem list is passed on, which sends content
    /// problems to the log too.
    /// </summary>
    internal static List<GameObject> BuildSceneFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) { Log.Exception(e, $"reading scene file {path}"); return new List<GameObject>(); }
        return BuildSceneText(text, path);
    }

    /// <summary>The scene name a file declares ("scene": "..."), or null if it is not a scene file.</summary>
    public static string? SceneNameOf(string json)
    {
        // Text that is not JSON and JSON without a text "scene" both answer null, so callers can
        // use this as a plain test for whether something is a scene file. The name is an ordinary
        // string by the time the document is disposed.
        try
        {
            using var doc = JsonDocument.Parse(json, JsonOptions);
            return doc.RootElement.ValueKind == JsonValueKind.Object &&
                   doc.RootElement.TryGetProperty("scene", out var s) && s.ValueKind == JsonValueKind.String
                ? s.GetString()
                : null;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// Answers how many files were handed to the scene manager, not how many distinct names they
    /// hold: two files declaring the same name count as 2 and give one warning. An unreadable file
    /// or one without a scene name is logged and passed over, and the rest still register.
    /// </summary>
    internal static int RegisterSceneFolder(string folder)
    {
        if (!Directory.Exists(folder)) { Log.Warning($"scene folder not found: {folder}"); return 0; }
        var count = 0;
        // Ordinal sorting fixes the order whatever the file system returns, so files that share a
        // scene name are registered in the same order on each machine.
        foreach (var path in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories).OrderBy(p => p, StringComparer.Ordinal))
        {
            string? name;
            try { name = SceneNameOf(File.ReadAllText(path)); }
            catch (Exception e) { Log.Exception(e, $"reading {path}"); continue; }
            if (name == null) { Log.Error($"{path}: not a scene file (no \"scene\" name)"); continue; }
            if (SceneManager.IsRegistered(name)) Log.Warning($"scene \"{name}\" registered again by {path}");
            SceneManager.RegisterFile(name, path);
            count++;
        }
        return count;
    }

    /// <summary>One file being read: pass 1 builds the objects, pass 2 fills fields once every object exists.</summary>
    internal sealed class FileLoad
    {
        /// <summary>
        /// Marks a value that could not be read. Null cannot do this job, because a JSON null is a
        /// valid value for reference and nullable members. Compare with ReferenceEquals, and never
        /// let the marker reach a field.
        /// </summary>
        private static readonly object Failed = new();
        /// <summary>
        /// The keys accepted at each level of a file. A new key must be added here as well as read
        /// below, or files using it are reported by CheckKeys even though the value is applied.
        /// </summary>
        private static readonly string[] NodeKeys = { "name", "tag", "layer", "active", "transform", "components", "children", "prefab", "overrides" };
        private static readonly string[] ComponentKeys = { "type", "enabled", "fields" };
        private static readonly string[] TransformKeys = { "type", "position", "rotation", "scale", "fields" };
        private static readonly string[] OverrideKeys = { "path", "type", "index", "fields" };
        private static readonly string[] BindingKeys = { "target", "component", "op", "arg" };

        private readonly List<string>? _problems;
        /// <summary>
        /// The "fields" blocks waiting for the second pass, in the order they were met. The
        /// elements read from the open JsonDocument, so they must be used before it is disposed.
        /// </summary>
        private readonly List<(Component target, JsonElement fields, string where)> _deferred = new();
        /// <summary>
        /// A root is added only once its whole tree is built, so ResolvePath cannot find the tree
        /// under construction during the first pass.
        /// </summary>
        private readonly List<GameObject> _roots = new();
        private readonly ContentReadContext _ctx;
        /// <summary>
        /// Decides how ResolvePath reads a path: from the single prefab root, or with the first
        /// part naming a scene root.
        /// </summary>
        private bool _isScene;

        public string FileName { get; }
        /// <summary>
        /// The place in the file being read, used by Problem. Code that moves it for a nested value
        /// has to put it back, or later messages point to the wrong spot.
        /// </summary>
        public string Where { get; private set; } = "";

        public FileLoad(string fileName, List<string>? problems)
        {
            FileName = fileName;
            _problems = problems;
            _ctx = new ContentReadContext(this);
        }

        /// <summary>
        /// With a list the line is collected for the content check; without one it goes to the log.
        /// For file Prefabs/Bat.json and location "Bat (Health).max" the line starts
        /// "Prefabs/Bat.json: Bat (Health).max: ". Reporting does not stop the load; the caller
        /// decides what to skip.
        /// </summary>
        public void Problem(string message)
        {
            var line = Where.Length > 0 ? $"{FileName}: {Where}: {message}" : $"{FileName}: {message}";
            if (_problems != null) _problems.Add(line);
            else Log.Error(line);
        }

        /// <summary>
        /// Answers null only when the text does not parse or is not an object; later problems still
        /// give a list, possibly empty. The roots and the queue are not cleared, so use a new
        /// FileLoad for each file.
        /// </summary>
        public List<GameObject>? Run(string json, JsonDocumentOptions options, bool isScene)
        {
            _isScene = isScene;
            JsonDocument doc;
            try { doc = JsonDocument.Parse(json, options); }
            catch (JsonException e) { Problem($"not valid JSON ({e.Message})"); return null; }
            using (doc)
            {
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) { Problem("the file must hold one JSON object"); return null; }
                if (isScene)
                {
                    foreach (var p in root.EnumerateObject())
                        if (p.Name != "scene" && p.Name != "objects") Problem($"unknown key \"{p.Name}\" in a scene file");
                    if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                        Problem("a scene needs an \"objects\" array");
                    else
                        foreach (var node in objects.EnumerateArray())
                            if (BuildNode(node, null, "") is { } go) _roots.Add(go);
                }
                else if (BuildNode(root, null, "") is { } go) _roots.Add(go);

                // Runs inside the using block because the queued elements need the document.
                // Entries apply in queue order, so when two set the same field the later one wins.
                // Nothing called from here may add to the queue, as that would break the
                // enumeration.
                foreach (var (target, fields, where) in _deferred) ApplyFields(target, fields, where);
                Where = "";
            }
            return _roots;
        }

        // ---- pass 1: objects ----

        private GameObject? BuildNode(JsonElement node, Transform? parent, string parentPath)
        {
            // Builds one node and, by recursion, its children. Null means the node was dropped
            // along with everything below it, and the reason has already been reported.
            if (node.ValueKind != JsonValueKind.Object) { Problem("an object entry must be a JSON object"); return null; }
            var name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() ?? "" : "";
            Where = Join(parentPath, name);
            CheckKeys(node, NodeKeys, "object");
            GameObject go;
            if (node.TryGetProperty("prefab", out var prefabRef))
            {
                var path = prefabRef.ValueKind == JsonValueKind.String ? prefabRef.GetString() ?? "" : "";
                // An unnamed node is located by its prefab path until the copy exists, so a prefab
                // that fails to load can still be found in the file.
                Where = Join(parentPath, name.Length > 0 ? name : path);
                var template = LoadPrefab(path);
                if (template == null) return null;
                // The edits below (name, tag, components, overrides) must land on a copy, since
                // the template belongs to the prefab and other nodes may refer to it.
                go = Copier.CopyDetached(template);
                if (name.Length > 0) go.Name = name;
            }
            else
            {
                // The transform type has to be known before the object is created, so it is looked
                // up here, ahead of ReadTransform. An unknown type is reported and leaves null,
                // and the object is then built with the default transform instead of being lost.
                Type? transformType = null;
                if (node.TryGetProperty("transform", out var tr) && tr.ValueKind == JsonValueKind.Object &&
                    tr.TryGetProperty("type", out var tt))
                {
                    transformType = ContentTypes.Find(tt.GetString() ?? "", typeof(Transform), out var err);
                    if (transformType == null) Problem(err!);
                }
                go = GameObject.CreateTemplate(name, transformType == typeof(Transform) ? null : transformType);
            }
            // Worked out again because an unnamed prefab node takes its name from the copy. A node
            // for prefab "Enemies/Bat" whose root is called "Bat" moves from location
            // "Enemies/Bat" to "Bat", the name that references use.
            var path2 = Join(parentPath, go.Name);
            Where = path2;
            if (parent != null) go.Transform.AttachSilently(parent);

            // From here on, a key that is absent leaves the object as it is, so a prefab node
            // keeps the copied tag, layer, active flag and transform unless the file states them.
            if (node.TryGetProperty("tag", out var tag))
            {
                if (tag.ValueKind == JsonValueKind.String) go.Tag = tag.GetString() ?? GameObject.Untagged;
                else Problem("\"tag\" must be text");
            }
            if (node.TryGetProperty("layer", out var layer))
            {
                // The cast to uint checks both ends at once: -1 becomes 4294967295 and fails the
                // test just as 32 does. A fraction such as 2.5 fails TryGetInt32 and ends in the
                // last branch with the general message.
                if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out var l) && (uint)l <= 31) go.Layer = l;
                else if (layer.ValueKind == JsonValueKind.String)
                {
                    // Layers may be named as the game declares them (Physics.PhysicsLayers) before content loads.
                    var named = Physics.PhysicsLayers.NameToLayer(layer.GetString() ?? "");
                    // A negative answer stands for a name that is not declared, so layers must be
                    // declared before content is read.
                    if (named >= 0) go.Layer = named;
                    else Problem($"unknown layer \"{layer.GetString()}\"");
                }
                else Problem("\"layer\" must be a whole number 0..31 or a declared layer name");
            }
            if (node.TryGetProperty("active", out var active))
            {
                if (active.ValueKind is JsonValueKind.True or JsonValueKind.False) go.ActiveSelfFlag = active.GetBoolean();
                else Problem("\"active\" must be true or false");
            }
            if (node.TryGetProperty("transform", out var t)) ReadTransform(go, t);

            if (node.TryGetProperty("components", out var comps))
            {
                if (comps.ValueKind != JsonValueKind.Array) Problem("\"components\" must be an array");
                else foreach (var c in comps.EnumerateArray()) BuildComponent(go, c, path2);
            }
            // Comes after the components, so an override can reach one this node has just added
            // and its fields are applied after that component's own. Comes before the children, so
            // a path can reach objects inside the prefab copy but not those listed under
            // "children" here.
            if (node.TryGetProperty("overrides", out var overrides))
            {
                if (overrides.ValueKind != JsonValueKind.Array) Problem("\"overrides\" must be an array");
                else foreach (var o in overrides.EnumerateArray()) BuildOverride(go, o, path2);
            }
            // The result of BuildNode is not needed, because a child attaches itself to the parent
            // it is given. A child that fails is simply missing and its siblings still load.
            if (node.TryGetProperty("children", out var children))
            {
                if (children.ValueKind != JsonValueKind.Array) Problem("\"children\" must be an array");
                else foreach (var c in children.EnumerateArray()) BuildNode(c, go.Transform, path2);
            }
            return go;
        }

        /// <summary>
        /// The type patterns filter out failures: the failure marker is not a Vector3 or
        /// Quaternion, so a bad value leaves that part of the transform unchanged. A position of
        /// [3, 4] becomes (3, 4, 0). Members of a derived transform type go under "fields" and wait
        /// for the second pass, as they may refer to other objects.
        /// </summary>
        private void ReadTransform(GameObject go, JsonElement t)
        {
            if (t.ValueKind != JsonValueKind.Object) { Problem("\"transform\" must be an object"); return; }
            CheckKeys(t, TransformKeys, "transform");
            var tr = go.Transform;
            if (t.TryGetProperty("position", out var p) && ReadValue(p, typeof(Vector3), 0) is Vector3 pos) tr.LocalPosition = pos;
            if (t.TryGetProperty("rotation", out var r) && ReadValue(r, typeof(Quaternion), 0) is Quaternion rot) tr.LocalRotation = rot;
            if (t.TryGetProperty("scale", out var s) && ReadValue(s, typeof(Vector3), 0) is Vector3 scale) tr.LocalScale = scale;
            if (t.TryGetProperty("fields", out var f)) _deferred.Add((tr, f, $"{Where} ({tr.GetType().Name})"));
        }

        /// <summary>
        /// Adds the component at once but only queues its fields, which may refer to objects
        /// further down the file. The component therefore stays on the object even when some of its
        /// fields turn out to be bad.
        /// </summary>
        private void BuildComponent(GameObject go, JsonElement c, string path)
        {
            Where = path;
            if (c.ValueKind != JsonValueKind.Object) { Problem("a component entry must be an object"); return; }
            CheckKeys(c, ComponentKeys, "component");
            if (!c.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            {
                Problem("a component needs a \"type\"");
                return;
            }
            var type = ContentTypes.FindComponent(typeName.GetString() ?? "", out var err);
            if (type == null) { Problem(err!); return; }
            // The object got its transform when it was created, so a second one is refused and the
            // message shows where to name the type instead.
            if (typeof(Transform).IsAssignableFrom(type))
            {
                Problem($"{type.Name} is a transform: give it as \"transform\": {{\"type\": \"{type.Name}\"}}");
                return;
            }
            Component comp;
            try { comp = go.AddComponentSilently(type); }
            catch (Exception e) { Problem($"cannot create {type.Name}: {e.Message}"); return; }
            if (c.TryGetProperty("enabled", out var en))
            {
                if (en.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    // Only a Behaviour has an enabled state; on another kind of component a valid
                    // true or false changes nothing.
                    if (comp is Behaviour b) b.SetEnabledSilently(en.GetBoolean());
                }
                else Problem("\"enabled\" must be true or false");
            }
            if (c.TryGetProperty("fields", out var fields)) _deferred.Add((comp, fields, $"{path} ({type.Name})"));
        }

        /// <summary>
        /// Finds a component that already exists on the node or below it and queues new field
        /// values for it. It adds no component: if nothing matches, the override is reported and
        /// dropped.
        /// </summary>
        private void BuildOverride(GameObject go, JsonElement o, string path)
        {
            Where = path;
            if (o.ValueKind != JsonValueKind.Object) { Problem("an override must be an object"); return; }
            CheckKeys(o, OverrideKeys, "override");
            var sub = o.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() ?? "" : "";
            // An empty or missing path means the node itself.
            var target = sub.Length == 0 ? go.Transform : go.Transform.Find(sub);
            if (target == null) { Problem($"override path \"{sub}\" does not resolve inside {go.Name}"); return; }
            if (!o.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String) { Problem("an override needs a \"type\""); return; }
            var typeName = tn.GetString() ?? "";
            string? err = null;
            // The transform is matched by name here because it is not listed under "components".
            // The match below uses IsInstanceOfType, so "Transform" also finds a derived
            // transform, whose own fields can then be set.
            var type = typeName == "Transform" ? typeof(Transform) : ContentTypes.FindComponent(typeName, out err);
            if (type == null) { Problem(err ?? $"unknown type \"{typeName}\""); return; }
            var index = o.TryGetProperty("index", out var ix) && ix.TryGetInt32(out var i) ? i : 0;
            Component? comp = null;
            var seen = 0;
            // The index counts matching components only, derived types included. With components
            // A, B, A, type A and index 1, the first A compares 0 and is passed, B is not counted,
            // and the second A compares 1 and is chosen. A negative index matches nothing and is
            // reported.
            foreach (var c in target.GameObject.Components)
                if (type.IsInstanceOfType(c) && seen++ == index) { comp = c; break; }
            if (comp == null) { Problem($"override: {target.GameObject.Name} has no {type.Name} #{index}"); return; }
            if (o.TryGetProperty("fields", out var fields))
                _deferred.Add((comp, fields, $"{Join(path, sub)} ({type.Name})"));
        }

        private void CheckKeys(JsonElement obj, string[] known, string what)
        {
            // Reports without stopping, so the known keys are still read. The comparison is
            // case-sensitive: "Name" is unknown where "name" is expected.
            foreach (var p in obj.EnumerateObject())
                if (Array.IndexOf(known, p.Name) < 0) Problem($"unknown key \"{p.Name}\" in {what}");
        }

        /// <summary>
        /// Leaves out the slash when either side is empty, so an unnamed node shares its parent's
        /// location and a root has no leading slash.
        /// </summary>
        private static string Join(string a, string b) => a.Length == 0 ? b : b.Length == 0 ? a : a + "/" + b;

        // ---- pass 2: fields ----

        private void ApplyFields(Component target, JsonElement fields, string where)
        {
            Where = where;
            if (fields.ValueKind != JsonValueKind.Object) { Problem("\"fields\" must be an object"); return; }
            // The plan comes from the runtime type, so members of a derived component are found
            // even when the target is held as a Component.
            var plan = FieldPlan.For(target.GetType());
            foreach (var f in fields.EnumerateObject())
            {
                Where = $"{where}.{f.Name}";
                var slot = plan.Find(f.Name);
                if (slot == null) { Problem($"unknown field \"{f.Name}\" on {target.GetType().Name}"); continue; }
                var value = ReadValue(f.Value, slot.Type, 0);
                // A value that failed was reported by ReadValue; skipping it leaves the member
                // with what it held, such as its default or the value copied from a prefab.
                if (ReferenceEquals(value, Failed)) continue;
                // A setter may throw. The inner exception is preferred in the message because
                // reflection wraps the setter's own error in one that says little.
                try { slot.Set(target, value); }
                catch (Exception e) { Problem($"cannot set {f.Name}: {e.InnerException?.Message ?? e.Message}"); }
            }
            Where = where;
        }

        /// <summary>Reads a value for a member of type <paramref name="t"/>; on a problem reports it and answers the failure marker.</summary>
        public object? ReadValue(JsonElement v, Type t, int depth)
        {
            // Depth grows by one per array, list, object or event argument, so a value at level 32
            // is read and one at level 33 is refused. Only that inner value fails; what surrounds
            // it is kept.
            if (depth > 32) { Problem("values nested too deeply"); return Failed; }
            // Registered readers go first, so they can replace the built-in handling of a type,
            // and they must cope with a JSON null themselves. An exception from one becomes a
            // reported problem instead of ending the load.
            var reader = ContentValues.Find(t);
            if (reader != null)
            {
                try { return reader(v, t, _ctx); }
                catch (Exception e) { Problem($"{t.Name}: {e.Message}"); return Failed; }
            }
            var underlying = Nullable.GetUnderlyingType(t);
            if (v.ValueKind == JsonValueKind.Null)
            {
                if (t.IsValueType && underlying == null) { Problem($"null is not a {t.Name}"); return Failed; }
                return null;
            }
            // The rest of the method works on the plain type: for an int? member, 5 is read as an
            // int, and null was already dealt with above.
            if (underlying != null) t = underlying;

            if (t == typeof(string))
                return v.ValueKind == JsonValueKind.String ? v.GetString() : Fail($"expects text, got {v.ValueKind}");
            if (t == typeof(bool))
                return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : Fail("expects true or false");
            if (t.IsEnum) return ReadEnum(v, t);
            if (t.IsPrimitive || t == typeof(decimal)) return ReadNumber(v, t);
            if (t == typeof(Vector2)) return ReadFloats(v, 2, 2, out var a) ? new Vector2(a[0], a[1]) : Failed;
            // The third number is optional, so [1, 2] reads as (1, 2, 0).
            if (t == typeof(Vector3)) return ReadFloats(v, 2, 3, out var b) ? new Vector3(b[0], b[1], b.Length > 2 ? b[2] : 0f) : Failed;
            if (t == typeof(Vector4)) return ReadFloats(v, 4, 4, out var c) ? new Vector4(c[0], c[1], c[2], c[3]) : Failed;
            if (t == typeof(Quaternion))
            {
                // The count picks the meaning: three numbers are Euler angles, four are the
                // quaternion itself, brought to unit length. In object form, {"y": 90} gives 0,
                // 90, 0 and stops at the missing w, so it is read as angles; adding "w" makes it a
                // quaternion.
                if (!ReadFloats(v, 3, 4, out var q)) return Failed;
                return q.Length == 3 ? Transform.FromEuler(new Vector3(q[0], q[1], q[2])) : Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3]));
            }
            if (t == typeof(Color)) return ReadColor(v);
            if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t)) return ReadReference(v, t);
            if (t.IsArray)
            {
                var et = t.GetElementType()!;
                if (v.ValueKind != JsonValueKind.Array) return Fail($"expects an array of {et.Name}");
                var arr = Array.CreateInstance(et, v.GetArrayLength());
                var i = 0;
                foreach (var e in v.EnumerateArray())
                {
                    var x = ReadValue(e, et, depth + 1);
                    // A failed element keeps its slot at the default so that later ones stay at
                    // their index: [1, "x", 3] read as int[] gives 1, 0, 3. The list branch below
                    // leaves the element out and gives 1, 3.
                    if (!ReferenceEquals(x, Failed)) arr.SetValue(x, i);
                    i++;
                }
                return arr;
            }
            if (FieldPlan.IsList(t, out var element))
            {
                if (v.ValueKind != JsonValueKind.Array) return Fail($"expects a list of {element!.Name}");
                var list = (System.Collections.IList)Activator.CreateInstance(t)!;
                foreach (var e in v.EnumerateArray())
                {
                    var x = ReadValue(e, element!, depth + 1);
                    if (!ReferenceEquals(x, Failed)) list.Add(x);
                }
                return list;
            }
            if (IsEvent(t)) return ReadEvent(v, t, depth);
            if (t == typeof(object)) return ReadLoose(v);
            return ReadObject(v, t, depth);
        }

        /// <summary>
        /// Lets a reader report and return the failure in one expression.
        /// </summary>
        private object Fail(string message) { Problem(message); return Failed; }

        private object ReadEnum(JsonElement v, Type t)
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                var s = v.GetString() ?? "";
                // TryParse alone would accept digits that match no member, hence the IsDefined
                // test. A comma list such as "A, B" is let through without it, because a
                // combination of flags usually has no member of its own. Names are case-sensitive.
                if (Enum.TryParse(t, s, false, out var e) && (Enum.IsDefined(t, e!) || s.Contains(','))) return e!;
                return Fail($"\"{s}\" is not a {t.Name} (one of {string.Join(", ", Enum.GetNames(t))})");
            }
            // A number is taken as it stands, without a check that a member has that value.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n)) return Enum.ToObject(t, n);
            return Fail($"expects a {t.Name} name");
        }

        private object ReadNumber(JsonElement v, Type t)
        {
            if (v.ValueKind != JsonValueKind.Number) return Fail($"expects a number ({t.Name}), got {v.ValueKind}");
            try
            {
                if (t == typeof(float)) return (float)v.GetDouble();
                if (t == typeof(double)) return v.GetDouble();
                if (t == typeof(decimal)) return v.GetDecimal();
                // Whole-number types go through long, so 2.5 for an int is refused rather than
                // rounded.
                if (!v.TryGetInt64(out var whole)) return Fail($"expects a whole number ({t.Name})");
                // ChangeType checks the range: 300 for a byte throws OverflowException, reported
                // as out of range. A primitive that has no conversion from long ends in the
                // InvalidCastException branch.
                return Convert.ChangeType(whole, t, CultureInfo.InvariantCulture);
            }
            catch (OverflowException) { return Fail($"{v.GetRawText()} is out of range for {t.Name}"); }
            catch (InvalidCastException) { return Fail($"cannot read a {t.Name}"); }
        }

        /// <summary>
        /// Reads between min and max numbers from an array or an x/y/z/w object. When it answers
        /// false it has already reported the reason and values is empty, so callers return the
        /// failure marker without a second message.
        /// </summary>
        private bool ReadFloats(JsonElement v, int min, int max, out float[] values)
        {
            values = Array.Empty<float>();
            var tmp = new List<float>(4);
            if (v.ValueKind == JsonValueKind.Array)
            {
                foreach (var e in v.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Number) { Problem("expects numbers"); return false; }
                    tmp.Add((float)e.GetDouble());
                }
            }
            else if (v.ValueKind == JsonValueKind.Object)
            {
                string[] names = { "x", "y", "z", "w" };
                foreach (var p in v.EnumerateObject())
                    if (Array.IndexOf(names, p.Name) < 0 || p.Value.ValueKind != JsonValueKind.Number) { Problem($"unexpected \"{p.Name}\" in a vector"); return false; }
                // Missing parts below min become 0, and the first missing part from min on ends
                // the vector. For a Vector3 (2 to 3), {"x": 1} gives x = 1, y = 0 and stops at z.
                // The count is then always in range, so the check below can fail only for arrays.
                for (var i = 0; i < max; i++)
                {
                    if (v.TryGetProperty(names[i], out var c)) tmp.Add((float)c.GetDouble());
                    else if (i < min) tmp.Add(0f);
                    else break;
                }
            }
            else { Problem("expects a vector as [x, y, ...] or {\"x\":..}"); return false; }
            if (tmp.Count < min || tmp.Count > max)
            {
                Problem(min == max ? $"expects {min} numbers" : $"expects {min} to {max} numbers");
                return false;
            }
            values = tmp.ToArray();
            return true;
        }

        private object ReadColor(JsonElement v)
        {
            if (v.ValueKind == JsonValueKind.String)
                return Color.TryParseHex(v.GetString(), out var c) ? c : Fail($"\"{v.GetString()}\" is not a colour (#RRGGBB or #RRGGBBAA)");
            if (v.ValueKind == JsonValueKind.Object)
            {
                // Gives a missing channel its default, so {"r": 1} is opaque red: (1, 0, 0, 1).
                float Get(string k, float d) => v.TryGetProperty(k, out var x) && x.ValueKind == JsonValueKind.Number ? (float)x.GetDouble() : d;
                return new Color(Get("r", 0), Get("g", 0), Get("b", 0), Get("a", 1));
            }
            if (!ReadFloats(v, 3, 4, out var f)) return Failed;
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }

        /// <summary>
        /// A "ref" points at an object built from this file; a "prefab" yields the template itself,
        /// not a copy as for a prefab node. If both are given as text, "ref" wins. A JSON null does
        /// not get here: ReadValue has already turned it into an empty reference.
        /// </summary>
        private object? ReadReference(JsonElement v, Type t)
        {
            if (v.ValueKind != JsonValueKind.Object) return Fail("a reference is {\"ref\": \"path\"} or {\"prefab\": \"resource path\"}");
            GameObject? go;
            if (v.TryGetProperty("ref", out var r) && r.ValueKind == JsonValueKind.String) go = ResolvePath(r.GetString() ?? "", true);
            else if (v.TryGetProperty("prefab", out var p) && p.ValueKind == JsonValueKind.String) go = LoadPrefab(p.GetString() ?? "");
            else return Fail("a reference is {\"ref\": \"path\"} or {\"prefab\": \"resource path\"}");
            // ResolvePath or LoadPrefab has reported the cause, so no message is added.
            if (go == null) return Failed;
            if (t == typeof(GameObject)) return go;
            if (t == typeof(Transform)) return go.Transform;
            var c = go.GetComponent(t);
            return c ?? Fail($"{go.Name} has no {t.Name}");
        }

        private static bool IsEvent(Type t)
        {
            // Walks up the base types so that a class derived from either event type is read as a
            // binding list and not as a plain object.
            for (var x = t; x != null; x = x.BaseType)
                if (x == typeof(ActionEvent) || (x.IsGenericType && x.GetGenericTypeDefinition() == typeof(ActionEvent<>))) return true;
            return false;
        }

        private object ReadEvent(JsonElement v, Type t, int depth)
        {
            var items = v;
            // Two forms are accepted: a bare array of bindings, or an object holding that array
            // under "bindings".
            if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("bindings", out var b)) items = b;
            if (items.ValueKind != JsonValueKind.Array) return Fail("an event is a list of {\"target\", \"op\"} bindings");
            var ev = FieldPlan.CreateInstance(t);
            // The bindings are added to the list the new event already holds, so an event type
            // needs a "Bindings" member that its constructor fills.
            var bindings = (List<EventBinding>)FieldPlan.For(t).Find("Bindings")!.Get(ev)!;
            foreach (var e in items.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) { Problem("a binding must be an object"); continue; }
                CheckKeys(e, BindingKeys, "binding");
                // Null means the key is missing or not text, while an empty path is valid, as it
                // names the root in a prefab. An empty "op" is refused.
                var targetPath = e.TryGetProperty("target", out var tp) && tp.ValueKind == JsonValueKind.String ? tp.GetString() ?? "" : null;
                var op = e.TryGetProperty("op", out var o) && o.ValueKind == JsonValueKind.String ? o.GetString() ?? "" : "";
                if (targetPath == null || op.Length == 0) { Problem("a binding needs \"target\" and \"op\""); continue; }
                var target = ResolvePath(targetPath, true);
                if (target == null) continue;
                var compName = e.TryGetProperty("component", out var cn) && cn.ValueKind == JsonValueKind.String ? cn.GetString() ?? "" : "";
                var hasArg = e.TryGetProperty("arg", out var argJson);
                Handlers.Handler? handler = null;
                // Looks for the first Behaviour, in component order, that offers the operation. If
                // two do, name the "component" to choose; its short or full type name must match
                // exactly, so a base class name does not find a derived one.
                foreach (var c in target.Components)
                {
                    if (c is not Behaviour) continue;
                    if (compName.Length > 0 && c.GetType().Name != compName && c.GetType().FullName != compName) continue;
                    // With an "arg" only operations taking one argument qualify. Without it, the
                    // form taking none is preferred and the one-argument form is the fallback.
                    handler = hasArg ? Handlers.FindOneArg(c.GetType(), op) : Handlers.FindNoArg(c.GetType(), op) ?? Handlers.FindOneArg(c.GetType(), op);
                    if (handler != null) break;
                }
                if (handler == null)
                {
                    Problem($"no operation \"{op}\"{(hasArg ? " taking one argument" : "")} on {(compName.Length > 0 ? compName + " of " : "")}{targetPath}");
                    continue;
                }
                // Stores the target and the names as written, not the handler found. The search
                // above serves to report a wrong operation at load time and to learn the
                // argument's type.
                var binding = new EventBinding { Target = target, Component = compName, Operation = op };
                if (hasArg)
                {
                    // The operation's parameter type decides how "arg" is read, so 5 becomes a
                    // float for a float parameter. HasArgument is kept apart from the value
                    // because an explicit null is a valid argument.
                    var arg = ReadValue(argJson, handler.ParameterType!, depth + 1);
                    if (ReferenceEquals(arg, Failed)) continue;
                    binding.Argument = arg;
                    binding.HasArgument = true;
                }
                bindings.Add(binding);
            }
            return ev;
        }

        /// <summary>
        /// Nothing declares what an object-typed member should hold, so only simple values are
        /// taken; arrays and objects are refused. A JSON null has been answered by ReadValue before
        /// this point.
        /// </summary>
        private object? ReadLoose(JsonElement v) => v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Number => v.TryGetInt32(out var i) ? i : v.GetDouble(),
            _ => Fail("a value of unspecified type must be text, a number or true/false"),
        };

        private object ReadObject(JsonElement v, Type t, int depth)
        {
            if (v.ValueKind != JsonValueKind.Object) return Fail($"expects an object for {t.Name}");
            // "$type" is looked up against the declared type and replaces it, which is how a
            // member declared as an interface or abstract class gets a concrete object. The
            // abstract check must therefore come after it.
            if (v.TryGetProperty("$type", out var typeName))
            {
                var concrete = ContentTypes.Find(typeName.GetString() ?? "", t, out var err);
                if (concrete == null) return Fail(err!);
                t = concrete;
            }
            if (t.IsAbstract || t.IsInterface) return Fail($"{t.Name} is abstract: name the concrete type with \"$type\"");
            object instance;
            try { instance = FieldPlan.CreateInstance(t); }
            catch (Exception e) { return Fail($"cannot create {t.Name}: {e.Message}"); }
            var plan = FieldPlan.For(t);
            // Saved because nested reads extend the location: inside "Bat (Health).armor" the
            // member "value" is reported as "Bat (Health).armor.value". It is restored once the
            // members are read, so the caller's messages stay right.
            var outer = Where;
            foreach (var p in v.EnumerateObject())
            {
                if (p.Name == "$type") continue;
                Where = $"{outer}.{p.Name}";
                var slot = plan.Find(p.Name);
                if (slot == null) { Problem($"unknown field \"{p.Name}\" on {t.Name}"); continue; }
                var x = ReadValue(p.Value, slot.Type, depth + 1);
                if (ReferenceEquals(x, Failed)) continue;
                try { slot.Set(instance, x); }
                catch (Exception e) { Problem($"cannot set {p.Name}: {e.InnerException?.Message ?? e.Message}"); }
            }
            Where = outer;
            return instance;
        }

        // ---- references ----

        /// <summary>
        /// In a prefab, "" or "." is the root and "a/b" a path below it; in a scene the first part names a root
        /// object ("Canvas/Panel/Button").
        /// </summary>
        public GameObject? ResolvePath(string path, bool report)
        {
            // Reliable only once the first pass is over, since the roots are not all listed before
            // then.
            GameObject? found = null;
            if (!_isScene)
            {
                if (_roots.Count > 0)
                    found = path is "" or "." ? _roots[0] : _roots[0].Transform.Find(path)?.GameObject;
            }
            else
            {
                var slash = path.IndexOf('/');
                var first = slash < 0 ? path : path[..slash];
                // Root names may repeat, so the search goes on when a root of the right name lacks
                // the rest of the path. With two roots "Enemy" where only the second has "Gun",
                // "Enemy/Gun" finds the second, while plain "Enemy" gives the first.
                foreach (var r in _roots)
                {
                    if (r.Name != first) continue;
                    found = slash < 0 ? r : r.Transform.Find(path[(slash + 1)..])?.GameObject;
                    if (found != null) break;
                }
            }
            if (found == null && report) Problem($"dangling reference \"{path}\" (no such object in this file)");
            return found;
        }

        public GameObject? LoadPrefab(string path)
        {
            // A failure is reported against the file and place that refer to the prefab. The
            // template is returned as loaded, so a caller that means to change it must copy it
            // first, as BuildNode does.
            var template = Prefabs.Load(path, out var error);
            if (template == null) Problem(error ?? $"dangling prefab reference \"{path}\"");
            return template;
        }
    }
}
