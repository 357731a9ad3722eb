namespace Engine.Scenes;

/// <summary>
/// Named scenes and the active one. A scene is built by a registered builder (a content file, or code).
/// <see cref="LoadScene"/> switches at the end of the current frame; <see cref="LoadSceneAsync"/> builds over the
/// following frames and switches when done. A switch destroys every object of the active scene except the
/// persistent ones (<see cref="GameObject.DontDestroyOnLoad"/>), then brings the new scene's objects live: all are
/// created, then Awake and OnEnable run in scene order, and Start runs at the beginning of the next frame.
/// </summary>
public static class SceneManager
{
    public const string DefaultSceneName = "Untitled";
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private static readonly Dictionary<string, Func<Scene, List<GameObject>>> Builders = new(StringComparer.Ordinal);
    private static readonly List<SceneLoad> AsyncLoads = new();
    private static string? _pendingSync;

    public static Scene ActiveScene { get; private set; } = new(DefaultSceneName);
    public static Scene PersistentScene { get; private set; } = new(PersistentSceneName, true);

    /// <summary>The active scene's name.</summary>
    public static string ActiveSceneName => ActiveScene.Name;

    /// <summary>Raised after a scene has replaced the active one and its objects are awake.</summary>
    public static event Action<Scene>? SceneLoaded;

    /// <summary>
    /// Registers a scene built by code. The builder returns the scene's root objects, made as templates
    /// (with the content loader) or live with <c>new GameObject</c>: hooks are held back while it runs.
    /// </summary>
    public static void Register(string name, Func<Scene, List<GameObject>> builder) => Builders[name] = builder;

    /// <summary>Registers a scene built from a content file (read when the scene loads).</summary>
    public static void RegisterFile(string name, string path) =>
        Builders[name] = _ => Content.ContentLoader.BuildSceneFile(path);

    /// <summary>Registers every scene file (*.json with a "scene" name) under a folder; answers how many.</summary>
    public static int RegisterFolder(string folder) => Content.ContentLoader.RegisterSceneFolder(folder);

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    public static IReadOnlyCollection<string> RegisteredNames => Builders.Keys;

    /// <summary>Replaces the active scene at the end of this frame. An unknown name is a logged error.</summary>
    public static void LoadScene(string name)
    {
        if (!Builders.ContainsKey(name)) { Log.Error($"LoadScene: no scene named \"{name}\""); return; }
        _pendingSync = name;
        SceneSwitchSystem.Install();
    }

    /// <summary>Starts building the scene; it replaces the active one at the end of a later frame.</summary>
    public static SceneLoad LoadSceneAsync(string name)
    {
        var load = new SceneLoad(name) { BuiltFrame = -1 };
        if (!Builders.ContainsKey(name))
        {
            Log.Error($"LoadSceneAsync: no scene named \"{name}\"");
            load.Failed = true;
            load.Progress = 1f;
            load.Finish();
            return load;
        }
        AsyncLoads.Add(load);
        SceneSwitchSystem.Install();
        return load;
    }

    /// <summary>Run in the frame's scene-switch slot: at most one switch per frame; a synchronous load goes first.</summary>
    internal static void RunPendingSwitch()
    {
        if (_pendingSync != null)
        {
            var name = _pendingSync;
            _pendingSync = null;
            var built = Build(name, out var scene);
            if (built != null) Activate(scene!, built);
            return;
        }
        for (var i = 0; i < AsyncLoads.Count; i++)
        {
            var load = AsyncLoads[i];
            if (load.Built == null)
            {
                load.Built = Build(load.SceneName, out var scene) ?? new List<GameObject>();
                load.PendingScene = scene;
                load.BuiltFrame = Time.FrameCount;
                load.Progress = 0.9f;
                if (scene == null) { load.Failed = true; load.Progress = 1f; AsyncLoads.RemoveAt(i); load.Finish(); }
                return;
            }
            if (!load.AllowSceneActivation || load.BuiltFrame >= Time.FrameCount) continue;
            AsyncLoads.RemoveAt(i);
            Activate(load.PendingScene!, load.Built);
            load.Progress = 1f;
            load.Finish();
            return;
        }
    }

    private static List<GameObject>? Build(string name, out Scene? scene)
    {
        scene = null;
        if (!Builders.TryGetValue(name, out var builder)) { Log.Error($"no scene named \"{name}\""); return null; }
        var s = new Scene(name);
        var previous = ActiveScene;
        // Objects the builder makes with new GameObject land in the new scene, held back from hooks.
        ActiveScene = s;
        World.Suspend();
        try
        {
            var roots = builder(s);
            scene = s;
            return roots;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"building scene \"{name}\"");
            return null;
        }
        finally
        {
            World.Resume();
            ActiveScene = previous;
        }
    }

    private static void Activate(Scene scene, List<GameObject> templates)
    {
        var old = ActiveScene;
        // Destroy the old scene's objects now (persistent ones live in their own scene).
        var roots = old.RootsList;
        while (roots.Count > 0)
        {
            var go = roots[^1];
            World.DestroyNow(go);
            if (roots.Count > 0 && roots[^1] == go) roots.RemoveAt(roots.Count - 1);
        }
        ActiveScene = scene;
        foreach (var root in templates)
        {
            if (root.Gone || root.OwnerScene == scene) continue;
            root.Transform.DetachFromParent();
            World.MoveToScene(root, scene);
            scene.RootsList.Add(root);
        }
        World.AwakeTrees(scene.RootsList.ToArray());
        try { SceneLoaded?.Invoke(scene); } catch (Exception e) { Log.Exception(e, "SceneLoaded handler"); }
    }

    internal static void MakePersistent(GameObject? go)
    {
        if (go == null || go.Gone || !go.IsLive) return;
        var root = go.Transform.Root.GameObject;
        if (root != go) Log.Warning($"DontDestroyOnLoad({go.Name}): keeps its whole tree from the root {root.Name}");
        if (root.OwnerScene == PersistentScene) return;
        root.OwnerScene!.RootsList.Remove(root);
        World.MoveToScene(root, PersistentScene);
        PersistentScene.RootsList.Add(root);
    }

    // ---- finding across loaded scenes ----

    internal static GameObject? FindActive(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/'))
            return FindPath(ActiveScene, name) ?? FindPath(PersistentScene, name);
        return FindByName(ActiveScene.RootsList, name) ?? FindByName(PersistentScene.RootsList, name);
    }

    private static GameObject? FindPath(Scene scene, string path)
    {
        var slash = path.IndexOf('/');
        var first = path.AsSpan(0, slash);
        foreach (var root in scene.RootsList)
        {
            if (!root.ActiveInHierarchy || !first.SequenceEqual(root.Name)) continue;
            var t = root.Transform.Find(path[(slash + 1)..]);
            if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
        }
        return null;
    }

    private static GameObject? FindByName(List<GameObject> list, string name)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (!go.ActiveInHierarchy) continue;
            if (go.Name == name) return go;
            var found = FindByName(go.Transform, name);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindByName(Transform t, string name)
    {
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveInHierarchy) continue;
            if (go.Name == name) return go;
            var found = FindByName(children[i], name);
            if (found != null) return found;
        }
        return null;
    }

    internal static GameObject? FindWithTag(string tag)
    {
        return FindTag(ActiveScene.RootsList, tag) ?? FindTag(PersistentScene.RootsList, tag);

        static GameObject? FindTag(List<GameObject> list, string tag)
        {
            for (var i = 0; i < list.Count; i++)
            {
                var f = Walk(list[i], tag);
                if (f != null) return f;
            }
            return null;
        }

        static GameObject? Walk(GameObject go, string tag)
        {
            if (!go.ActiveInHierarchy) return null;
            if (go.Tag == tag) return go;
            var children = go.Transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                var f = Walk(children[i].GameObject, tag);
                if (f != null) return f;
            }
            return null;
        }
    }

    internal static void FindAllWithTag(string tag, List<GameObject> results)
    {
        results.Clear();
        Collect(ActiveScene.RootsList, tag, results);
        Collect(PersistentScene.RootsList, tag, results);

        static void Collect(List<GameObject> list, string tag, List<GameObject> results)
        {
            for (var i = 0; i < list.Count; i++) Walk(list[i], tag, results);
        }

        static void Walk(GameObject go, string tag, List<GameObject> results)
        {
            if (!go.ActiveInHierarchy) return;
            if (go.Tag == tag) results.Add(go);
            var children = go.Transform.Children;
            for (var i = 0; i < children.Count; i++) Walk(children[i].GameObject, tag, results);
        }
    }

    /// <summary>Scene-walk order of two objects: scene, then root order, then depth first down the trees.</summary>
    internal static int CompareSceneOrder(GameObject a, GameObject b)
    {
        if (ReferenceEquals(a, b)) return 0;
        int sa = SceneRank(a.OwnerScene), sb = SceneRank(b.OwnerScene);
        if (sa != sb) return sa.CompareTo(sb);
        PathA.Clear();
        PathB.Clear();
        for (var t = a.Transform; t != null; t = t.Parent) PathA.Add(t);
        for (var t = b.Transform; t != null; t = t.Parent) PathB.Add(t);
        int i = PathA.Count - 1, j = PathB.Count - 1;
        // Walk down from the roots while both paths agree.
        while (i >= 0 && j >= 0 && ReferenceEquals(PathA[i], PathB[j])) { i--; j--; }
        // An ancestor is met before its descendants; otherwise the first differing siblings decide.
        int c = i < 0 ? -1 : j < 0 ? 1 : PathA[i].SiblingIndex.CompareTo(PathB[j].SiblingIndex);
        PathA.Clear();
        PathB.Clear();
        return c;

        int SceneRank(Scene? s) => s == ActiveScene ? 0 : s == PersistentScene ? 1 : 2;
    }

    private static readonly List<Transform> PathA = new(), PathB = new();

    internal static void ResetForTests()
    {
        TagIndex.Reset();
        Builders.Clear();
        AsyncLoads.Clear();
        _pendingSync = null;
        ActiveScene = new Scene(DefaultSceneName);
        PersistentScene = new Scene(PersistentSceneName, true);
        SceneLoaded = null;
    }
}
