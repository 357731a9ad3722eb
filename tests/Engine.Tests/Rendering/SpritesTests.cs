/*
 * Checks how JSON art recipes become sprites packed into atlas pages, and what is logged when a
 * name is unknown or repeated. Each test loads recipes into the static Sprites registry, looks
 * sprites up by name and reads pixels back from their page. Because that registry is shared, the
 * class runs in the "Sequential" collection and clears it around each test.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

[Collection("Sequential")]
public class SpritesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so this reset and the one in Dispose run around each
    /// test.
    /// </summary>
    public SpritesTests() => Sprites.Reset();
    public void Dispose() => Sprites.Reset();

    [Fact]
    public void Loaded_recipes_become_sprites_whose_atlas_pixels_match_the_recipe()
    {
        int n = Sprites.LoadRecipes("""
            { "sprites": [
              { "name": "red", "size": [20, 10], "pivot": [0.5, 0], "pixelsPerUnit": 10, "layers": [ { "shape": "rect", "fill": "#ff0000" } ] },
              { "name": "dot", "size": [16, 16], "layers": [ { "shape": "circle", "fill": "#00ff00" } ] } ] }
            """, "test");
        Assert.Equal(2, n);
        var red = Sprites.Get("red");
        Assert.NotNull(red);
        // Size is in world units: 20 x 10 pixels at 10 pixels per unit gives 2 x 1.
        Assert.Equal(new Vector2(2f, 1f), red.Size);
        Assert.Equal(new Vector2(0.5f, 0f), red.Pivot);
        Assert.Equal(new Color32(255, 0, 0, 255), red.Page.GetPixel(red.Rect.X + 3, red.Rect.Y + 3));
        var dot = Sprites.Get("dot")!;
        Assert.Equal(new Color32(0, 255, 0, 255), dot.Page.GetPixel(dot.Rect.X + 8, dot.Rect.Y + 8));
        // The corner of the 16 x 16 box lies outside the circle, so it must stay transparent.
        Assert.Equal(0, dot.Page.GetPixel(dot.Rect.X, dot.Rect.Y).A);
        // Rects may coincide only when the sprites sit on different pages.
        Assert.False(red.Rect.Overlaps(dot.Rect) && red.Page == dot.Page);
        // UVs point at the same pixels.
        Assert.Equal(red.Rect.X / (float)red.Page.Width, red.UvMin.X, 5);
        Assert.Equal(red.Rect.Bottom / (float)red.Page.Height, red.UvMax.Y, 5);
    }

    [Fact]
    public void An_unknown_name_answers_null_and_logs_once()
    {
        using var log = new LogCapture();
        Assert.Null(Sprites.Get("no-such-sprite"));
        Assert.Null(Sprites.Get("no-such-sprite"));
        // Two failed lookups, one error: repeated misses must not flood the log.
        Assert.Equal(1, log.Count(LogLevel.Error, "sprite \"no-such-sprite\" is not in any art recipe"));
    }

    [Fact]
    public void A_name_defined_twice_keeps_the_first()
    {
        using var log = new LogCapture();
        Sprites.LoadRecipes("""
            [ { "name": "a", "size": [4, 4], "layers": [ { "shape": "rect", "fill": "#ff0000" } ] },
              { "name": "a", "size": [4, 4], "layers": [ { "shape": "rect", "fill": "#0000ff" } ] } ]
            """, "t");
        var a = Sprites.Get("a")!;
        // Red is 255 only in the first recipe; the blue second one would give 0.
        Assert.Equal(255, a.Page.GetPixel(a.Rect.X + 1, a.Rect.Y + 1).R);
        Assert.Equal(1, log.Count(LogLevel.Error, "sprite \"a\" is defined twice"));
    }

    [Fact]
    public void The_fixture_recipes_under_tests_all_load()
    {
        using var log = new LogCapture();
        string folder = Path.Combine(AppContext.BaseDirectory, "Rendering", "Fixture");
        int n = Sprites.LoadRecipeFolder(folder);
        // Without a minimum count, a folder that loaded nothing could still pass the log check
        // below.
        Assert.True(n >= 4, $"{n} fixture sprites loaded from {folder}");
        Assert.Equal(0, log.Count(LogLevel.Error, "art recipes"));
    }
}
