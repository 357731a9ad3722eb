using System.Text.Json;

namespace Engine.Content;

/// <summary>Reads one JSON value into a field of type <paramref name="type"/>; report problems through the context.</summary>
public delegate object? ContentValueReader(JsonElement json, Type type, ContentReadContext context);

/// <summary>
/// Readers for field types the loader does not know by itself (sprites by name, sounds, curves, tree data in a
/// form of its own). Register once, from the subsystem that owns the type; a reader for a base class or an
/// interface serves every type assignable to it. Exact types win over base types.
/// </summary>
public static class ContentValues
{
    private static readonly Dictionary<Type, ContentValueReader> Readers = new();

    public static void Register(Type type, ContentValueReader reader)
    {
        lock (Readers) Readers[type] = reader;
    }

    public static void Register<T>(Func<JsonElement, ContentReadContext, T?> reader) =>
        Register(typeof(T), (json, _, ctx) => reader(json, ctx));

    internal static ContentValueReader? Find(Type type)
    {
        lock (Readers)
        {
            if (Readers.TryGetValue(type, out var r)) return r;
            foreach (var pair in Readers)
                if (pair.Key.IsAssignableFrom(type)) return pair.Value;
            return null;
        }
    }
}

/// <summary>What a value reader can ask of the loader while one file is read.</summary>
public sealed class ContentReadContext
{
    private readonly ContentLoader.FileLoad _load;
    internal ContentReadContext(ContentLoader.FileLoad load) { _load = load; }

    /// <summary>The file being read (its resource path or file name).</summary>
    public string File => _load.FileName;

    /// <summary>Where in the file the current value is ("Canvas/Button (Button).OnClick").</summary>
    public string Where => _load.Where;

    /// <summary>Records a problem: logged at run time, a failure in the content check.</summary>
    public void Error(string message) => _load.Problem(message);

    /// <summary>An object of the same file by path (see the content format), or null (reported).</summary>
    public GameObject? ResolveObject(string path) => _load.ResolvePath(path, report: true);

    /// <summary>A prefab by resource path, or null (reported).</summary>
    public GameObject? LoadPrefab(string path) => _load.LoadPrefab(path);

    /// <summary>Reads a nested value with the loader's own rules.</summary>
    public object? Read(JsonElement json, Type type) => _load.ReadValue(json, type, 0);
}
