using System.Numerics;
using Engine.Rendering.Recipes;

namespace Engine.Rendering;

/// <summary>
/// The sprite registry: recipes are drawn into the shared sprite atlas at start and looked up by name.
/// An unknown name answers null and logs one error per name (not one per frame).
/// </summary>
public static class Sprites
{
    private static readonly object Gate = new();
    private static Atlas _atlas = new("sprites");
    private static readonly Dictionary<string, Sprite> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);
    private static Sprite? _white;

    public static IReadOnlyList<AtlasPage> Pages => _atlas.Pages;
    public static int Count { get { lock (Gate) return ByName.Count; } }

    /// <summary>A plain white sprite one world unit square, for tinted quads and overlays.</summary>
    public static Sprite White
    {
        get
        {
            lock (Gate)
            {
                if (_white != null) return _white;
                var px = new byte[4 * 4 * 4];
                Array.Fill(px, (byte)255);
                var page = _atlas.Add(4, 4, px, out var rect);
                // Sample the inner texels only so the padding never bleeds into the edges.
                _white = new Sprite("white", page, new PixelRect(rect.X + 1, rect.Y + 1, 2, 2), new Vector2(0.5f, 0.5f), 2f);
                return _white;
            }
        }
    }

    /// <summary>Where the game's recipes live below the content root.</summary>
    public const string ContentFolder = "Art";
    private static string? _contentLoadedFrom;

    /// <summary>
    /// Loads the recipes under the content root's "Art" folder once per root (the first lookup does it
    /// too, so headless runs and tests see the same sprites as the window).
    /// </summary>
    public static void LoadContent()
    {
        var root = Content.Prefabs.ContentRoot;
        if (string.IsNullOrEmpty(root)) return;
        lock (Gate)
        {
            if (_contentLoadedFrom == root) return;
            _contentLoadedFrom = root;
        }
        var folder = Path.Combine(root, ContentFolder);
        if (Directory.Exists(folder))
        {
            int n = LoadRecipeFolder(folder);
            Log.Info($"art: {n} sprites drawn from {folder}");
        }
    }

    public static Sprite? Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_contentLoadedFrom != Content.Prefabs.ContentRoot) LoadContent();
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var s)) return s;
            if (Reported.Add(name)) Log.Error($"sprite \"{name}\" is not in any art recipe");
            return null;
        }
    }

    public static bool Contains(string name) { lock (Gate) return ByName.ContainsKey(name); }

    /// <summary>Rasterises a recipe into the atlas. A name given twice keeps the first and logs the second.</summary>
    public static Sprite? Add(SpriteRecipe recipe)
    {
        var pixels = RecipeRasterizer.Rasterize(recipe);
        return AddPixels(recipe.Name, recipe.Width, recipe.Height, pixels, recipe.Pivot, recipe.PixelsPerUnit);
    }

    public static Sprite? AddPixels(string name, int width, int height, ReadOnlySpan<byte> rgba, Vector2 pivot, float pixelsPerUnit)
    {
        lock (Gate)
        {
            if (ByName.ContainsKey(name))
            {
                Log.Error($"sprite \"{name}\" is defined twice; the first one is kept");
                return null;
            }
            var page = _atlas.Add(width, height, rgba, out var rect);
            var sprite = new Sprite(name, page, rect, pivot, pixelsPerUnit);
            ByName[name] = sprite;
            Reported.Remove(name);
            return sprite;
        }
    }

    /// <summary>Parses and draws every sprite of one recipe file's text; returns how many were added.</summary>
    public static int LoadRecipes(string json, string source)
    {
        int n = 0;
        foreach (var r in RecipeParser.Parse(json, source))
            if (Add(r) != null) n++;
        return n;
    }

    /// <summary>Loads every *.json recipe file under a folder (sorted by path, so atlas layout is stable).</summary>
    public static int LoadRecipeFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            Log.Warning($"art recipe folder {folder} does not exist; no sprites loaded from it");
            return 0;
        }
        int n = 0;
        var files = Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            try { n += LoadRecipes(File.ReadAllText(f), f); }
            catch (IOException e) { Log.Error($"art recipes {f}: cannot read ({e.Message})"); }
        }
        return n;
    }

    /// <summary>Drops every sprite and page. For tests; the game never calls it.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            ByName.Clear();
            Reported.Clear();
            _atlas = new Atlas("sprites");
            _white = null;
            _contentLoadedFrom = null;
        }
    }
}
