/*
 * Checks the way from sprite recipes written as JSON to finished pixels. RecipeParser.Parse turns
 * the text into recipes, and RecipeRasterizer.Rasterize paints one recipe into a byte array with
 * four bytes a pixel. The drawing tests wrap a layer with Sprite, parse it with One and look at
 * chosen pixels through Pixel. The last tests feed the parser broken input and count the logged
 * errors, since it reports failures there and not by throwing.
 */
using Engine.Rendering;
using Engine.Rendering.Recipes;

namespace Engine.Tests.Rendering;

[Collection("Sequential")]
public class RecipeTests
{
    /// <summary>
    /// A sprite the parser refuses is logged and left out of the list, so a mistake in a test's
    /// JSON shows up here as an empty list, not as a wrong pixel later.
    /// </summary>
    private static SpriteRecipe One(string json)
    {
        var list = RecipeParser.Parse(json, "test");
        Assert.Single(list);
        return list[0];
    }

    /// <summary>
    /// Rows follow each other from the top, so width must be the canvas width. On a 40 wide canvas
    /// pixel (20, 32) starts at byte (32 * 40 + 20) * 4 = 5200.
    /// </summary>
    private static Color32 Pixel(byte[] rgba, int width, int x, int y)
    {
        int i = (y * width + x) * 4;
        return new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>
    /// With two dollar signs only doubled braces insert a value, and single ones stay JSON. The
    /// layer text may hold several layers separated by commas, as the layering test uses.
    /// </summary>
    private static string Sprite(string layer, int w = 40, int h = 40) =>
        $$"""{ "sprites": [ { "name": "s", "size": [{{w}}, {{h}}], "layers": [ {{layer}} ] } ] }""";

    // Each shape filled red on a 40×40 canvas: one pixel well inside, one well outside.
    [Theory]
    [InlineData("""{ "shape": "circle", "center": [20, 20], "radius": 10, "fill": "#ff0000" }""", 20, 20, 20, 32)]
    [InlineData("""{ "shape": "circle", "center": [20, 20], "radius": 10, "fill": "#ff0000" }""", 27, 20, 28, 28)]
    [InlineData("""{ "shape": "ellipse", "center": [20, 20], "radii": [18, 6], "fill": "#ff0000" }""", 35, 20, 20, 29)]
    [InlineData("""{ "shape": "ellipse", "center": [20, 20], "radii": [18, 6], "rotation": 90, "fill": "#ff0000" }""", 20, 35, 35, 20)]
    [InlineData("""{ "shape": "rect", "rect": [5, 10, 30, 10], "fill": "#ff0000" }""", 6, 11, 20, 25)]
    [InlineData("""{ "shape": "roundrect", "rect": [0, 0, 40, 40], "corner": 12, "fill": "#ff0000" }""", 20, 1, 1, 1)]
    [InlineData("""{ "shape": "polygon", "points": [[20, 2], [38, 38], [2, 38]], "fill": "#ff0000" }""", 20, 30, 4, 4)]
    [InlineData("""{ "shape": "polygon", "points": [[2, 2], [38, 2], [38, 38], [20, 20], [2, 38]], "fill": "#ff0000" }""", 20, 10, 20, 34)]
    [InlineData("""{ "shape": "ring", "center": [20, 20], "radius": 18, "width": 4, "fill": "#ff0000" }""", 20, 3, 20, 20)]
    [InlineData("""{ "shape": "line", "points": [[4, 4], [36, 36]], "width": 4, "fill": "#ff0000" }""", 20, 20, 30, 10)]
    public void A_shape_fills_inside_and_leaves_outside_clear(string layer, int inX, int inY, int outX, int outY)
    {
        // Several outside points are chosen to catch a near miss: (28, 28) lies in the circle's
        // bounding square but about 12 from its centre, (1, 1) in the cut corner of the round
        // rectangle, and (20, 34) in the notch of the concave polygon. The rotated ellipse swaps
        // the axes of the one before it.
        var r = One(Sprite(layer));
        var px = RecipeRasterizer.Rasterize(r);
        Assert.Equal(new Color32(255, 0, 0, 255), Pixel(px, 40, inX, inY));
        // Only alpha is compared, as the colour of a fully clear pixel cannot be seen.
        Assert.Equal(0, Pixel(px, 40, outX, outY).A);
    }

    [Fact]
    public void Edges_are_anti_aliased_partially_covered_pixels()
    {
        // A circle whose edge crosses pixel (30, 20) near its centre (distance 10.5 - 10 = 0.5 off).
        var px = RecipeRasterizer.Rasterize(One(Sprite("""{ "shape": "circle", "center": [20, 20.5], "radius": 10.3, "fill": "#ffffff" }""")));
        var edge = Pixel(px, 40, 30, 20);
        // The pixel spans x 30 to 31 and the circle ends at x = 30.3, so about 0.3 of it is
        // covered and alpha should be near 76. The wide range leaves room for how coverage is
        // sampled.
        Assert.InRange(edge.A, 30, 225);
        Assert.Equal(255, edge.R); // straight alpha: colour stays pure at the edge
    }

    [Fact]
    public void Linear_gradient_reaches_its_end_colours_at_from_and_to()
    {
        var px = RecipeRasterizer.Rasterize(One(Sprite(
            """{ "shape": "rect", "fill": { "type": "linear", "from": [0, 0], "to": [0, 100], "stops": [ { "at": 0, "color": "#ff0000" }, { "at": 1, "color": "#0000ff" } ] } }""",
            10, 100)));
        var top = Pixel(px, 10, 5, 0);
        var mid = Pixel(px, 10, 5, 50);
        var bottom = Pixel(px, 10, 5, 99);
        // Colours are taken at pixel centres, so row 0 lies 0.5 of 100 along the gradient and is
        // not quite pure red; hence the small margins.
        Assert.True(top.R > 250 && top.B < 5, $"top {top}");
        Assert.True(bottom.B > 250 && bottom.R < 5, $"bottom {bottom}");
        Assert.InRange(mid.R, 110, 145);
        Assert.InRange(mid.B, 110, 145);
    }

    [Fact]
    public void Linear_gradient_defaults_to_top_to_bottom_of_the_shape_and_clamps_beyond()
    {
        // Three evenly spaced colours over a rect in the middle band of the canvas.
        var px = RecipeRasterizer.Rasterize(One(Sprite(
            """{ "shape": "rect", "rect": [0, 20, 10, 60], "fill": { "type": "linear", "colors": ["#000000", "#ffffff", "#000000"] } }""",
            10, 100)));
        // The rect spans y 20 to 80, so row 20 is at 0.5 / 60 of the gradient, a red of about 4.
        // Had the gradient run over the whole canvas, it would be about 104.
        Assert.True(Pixel(px, 10, 5, 20).R < 10);
        Assert.True(Pixel(px, 10, 5, 50).R > 245);
        Assert.True(Pixel(px, 10, 5, 79).R < 10);
        Assert.Equal(0, Pixel(px, 10, 5, 10).A);
    }

    [Fact]
    public void Radial_gradient_runs_from_centre_colour_to_edge_colour()
    {
        var px = RecipeRasterizer.Rasterize(One(Sprite(
            """{ "shape": "circle", "center": [20, 20], "radius": 20, "fill": { "type": "radial", "center": [20, 20], "radius": 20, "stops": [ { "at": 0, "color": "#ffffff" }, { "at": 1, "color": "#000000" } ] } }""")));
        // The centre of pixel (20, 20) is 0.71 from the gradient's centre, which gives about 246
        // and so only just clears the limit.
        Assert.True(Pixel(px, 40, 20, 20).G > 245);
        // Here the distance is about 18.5 of 20, which leaves a grey of about 19.
        Assert.True(Pixel(px, 40, 20, 38).G < 30);
    }

    [Fact]
    public void Outline_is_a_band_inside_the_edge_over_the_fill()
    {
        var px = RecipeRasterizer.Rasterize(One(Sprite(
            """{ "shape": "rect", "rect": [0, 0, 40, 40], "fill": "#00ff00", "outline": { "color": "#0000ff", "width": 4 } }""")));
        // A width of 4 covers columns 0 to 3 and rows 36 to 39. Column 5 below must show the fill
        // again.
        Assert.Equal(new Color32(0, 0, 255, 255), Pixel(px, 40, 1, 20));
        Assert.Equal(new Color32(0, 0, 255, 255), Pixel(px, 40, 20, 38));
        Assert.Equal(new Color32(0, 255, 0, 255), Pixel(px, 40, 20, 20));
        Assert.Equal(new Color32(0, 255, 0, 255), Pixel(px, 40, 5, 20));
    }

    [Fact]
    public void Layers_paint_bottom_first_and_opacity_blends()
    {
        var px = RecipeRasterizer.Rasterize(One(Sprite(
            """{ "shape": "rect", "fill": "#ff0000" }, { "shape": "rect", "rect": [0, 0, 20, 40], "fill": "#0000ff" }, { "shape": "rect", "rect": [20, 0, 20, 20], "fill": "#0000ff", "opacity": 0.5 }""")));
        // The blue rect comes later in the list and hides the red one below it.
        Assert.Equal(new Color32(0, 0, 255, 255), Pixel(px, 40, 10, 10));
        Assert.Equal(new Color32(255, 0, 0, 255), Pixel(px, 40, 30, 30));
        var half = Pixel(px, 40, 30, 10);
        // Half opaque blue over opaque red stays opaque: 0.5 + 1 * (1 - 0.5) = 1. Red and blue
        // each end near 127, and the range allows for rounding.
        Assert.Equal(255, half.A);
        Assert.InRange(half.R, 120, 135);
        Assert.InRange(half.B, 120, 135);
    }

    [Fact]
    public void Size_pivot_and_pixels_per_unit_are_read()
    {
        // The text is a bare array, so the parser has to accept one as well as an object with a
        // "sprites" list.
        var r = One("""[ { "name": "ship", "size": [64, 32], "pivot": [0.5, 0], "pixelsPerUnit": 32, "layers": [ { "shape": "circle", "fill": "#fff" } ] } ]""");
        Assert.Equal(("ship", 64, 32, 32f), (r.Name, r.Width, r.Height, r.PixelsPerUnit));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0f), r.Pivot);
    }

    [Theory]
    [InlineData("""{ "name": "bad", "size": [8, 8], "layers": [ { "shape": "star", "fill": "#fff" } ] }""", "unknown shape \"star\"")]
    [InlineData("""{ "name": "bad", "size": [8, 8], "layers": [ { "shape": "circle", "fill": "red" } ] }""", "colour must be")]
    [InlineData("""{ "name": "bad", "size": [0, 8], "layers": [] }""", "size 0x8")]
    [InlineData("""{ "name": "bad", "layers": [] }""", "missing \"size\"")]
    [InlineData("""{ "name": "bad", "size": [8, 8], "layers": [ { "shape": "polygon", "points": [[0, 0], [1, 1]], "fill": "#fff" } ] }""", "at least 3 points")]
    [InlineData("""{ "name": "bad", "size": [8, 8], "layers": [ { "shape": "circle" } ] }""", "needs a \"fill\" or an \"outline\"")]
    [InlineData("""{ "name": "bad", "size": [8, 8], "layers": [ { "shape": "rect", "fill": { "type": "linear" } } ] }""", "needs \"stops\" or \"colors\"")]
    public void A_broken_sprite_is_logged_with_its_name_and_the_others_still_load(string bad, string message)
    {
        using var log = new LogCapture();
        // The broken sprite comes first, so the good one is only found if parsing goes on after
        // the error.
        var list = RecipeParser.Parse($$"""{ "sprites": [ {{bad}}, { "name": "good", "size": [4, 4], "layers": [ { "shape": "rect", "fill": "#fff" } ] } ] }""", "fixture.json");
        Assert.Equal("good", Assert.Single(list).Name);
        // The line must name the source text and the sprite, so that an author can find the
        // mistake in a file of many sprites.
        Assert.Equal(1, log.Count(LogLevel.Error, "fixture.json: sprite 'bad'"));
        Assert.Equal(1, log.Count(LogLevel.Error, message));
    }

    [Fact]
    public void A_file_that_is_not_json_logs_and_yields_nothing()
    {
        using var log = new LogCapture();
        // The text breaks off in the middle of a sprite. Nothing can be recovered, so the list is
        // empty and a single error names the source.
        Assert.Empty(RecipeParser.Parse("{ \"sprites\": [ {", "broken.json"));
        Assert.Equal(1, log.Count(LogLevel.Error, "broken.json: not valid JSON"));
    }
}
