using Engine;

namespace Game.Fight;

/// <summary>Object templates by resource path ("Prefabs/Character/Red_1"). One seam so tests can supply their own.</summary>
public static class Templates
{
    /// <summary>Loads a template; null when no template lives at the path.</summary>
    public static Func<string, GameObject?> Loader { get; set; } = NoTemplates;

    private static GameObject? NoTemplates(string path) => null;

    internal static void ResetForTests() => Loader = NoTemplates;

    public static GameObject? Load(string path)
    {
        try { return Loader(path); }
        catch (Exception e) { Log.Exception(e, "Templates.Load " + path); return null; }
    }
}
