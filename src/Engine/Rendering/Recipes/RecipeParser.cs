/*
 * Turns recipe JSON text into sprite recipes in three levels: Parse finds the sprite list,
 * ParseSprite checks a sprite's own values, and ParseLayer builds a layer's shape and then its
 * paint. Most getters return null for an absent property, leaving the caller to pick a default or
 * an error, and throw when the property has the wrong type. Failures travel up as exceptions: one
 * bad layer costs its whole sprite, and Parse logs that and goes on with the next. No state is
 * kept between calls.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.Rendering.Recipes;

/// <summary>
/// Reads art recipe JSON (format in docs/engine/rendering.md). A broken file or sprite is logged with
/// where it came from and skipped; the others still load.
/// </summary>
public static class RecipeParser
{
    /// <summary>
    /// Signals a fault in the recipe's content. Its message ends up in the log, with the layer
    /// index and the sprite's label put in front on the way up.
    /// </summary>
    private sealed class RecipeException(string message) : Exception(message);

    /// <summary>Parses a file's text; returns the recipes that are sound.</summary>
    public static List<SpriteRecipe> Parse(string json, string source)
    {
        var result = new List<SpriteRecipe>();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            Log.Error($"art recipes {source}: not valid JSON ({e.Message})");
            return result;
        }
        // The document must stay open until the loop ends, since its elements read from its
        // buffers. The recipes keep only strings and numbers taken out of it.
        using (doc)
        {
            var root = doc.RootElement;
            JsonElement list;
            if (root.ValueKind == JsonValueKind.Array) list = root;
            else if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("sprites", out var s) && s.ValueKind == JsonValueKind.Array) list = s;
            else
            {
                Log.Error($"art recipes {source}: expected an array of sprites or an object with \"sprites\"");
                return result;
            }
            int index = 0;
            foreach (var item in list.EnumerateArray())
            {
                // The index stands in until a name is read, so a sprite without a usable name can
                // still be found from the log. It counts from zero and also moves past sprites
                // that failed.
                string label = $"#{index}";
                try
                {
                    if (item.ValueKind == JsonValueKind.Object && item.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
                        label = $"'{n.GetString()}'";
                    // Adds only after the whole sprite has parsed; a throw leaves the result as it
                    // was, without a half-built recipe.
                    result.Add(ParseSprite(item));
                }
                catch (Exception e) when (e is RecipeException or ArgumentException or InvalidOperationException or FormatException)
                {
                    // Besides RecipeException, the filter takes what the JSON accessors throw on a
                    // wrong kind or number format, and argument errors from constructors. Other
                    // exception types leave Parse and end the whole load.
                    Log.Error($"art recipes {source}: sprite {label}: {e.Message}");
                }
                index++;
            }
        }
        return result;
    }

    private static SpriteRecipe ParseSprite(JsonElement e)
    {
        // Comes before any property lookup, because TryGetProperty itself throws on an element
        // that is not an object.
        Expect(e, JsonValueKind.Object, "sprite");
        string name = GetString(e, "name") ?? throw new RecipeException("missing \"name\"");
        if (name.Length == 0) throw new RecipeException("empty \"name\"");
        var size = GetVector(e, "size") ?? throw new RecipeException("missing \"size\" [width, height]");
        // The cast drops fractions before the range test: 64.9 becomes 64, while 0.5 becomes 0 and
        // is refused.
        int w = (int)size.X, h = (int)size.Y;
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096) throw new RecipeException($"size {w}x{h} must be 1..4096 each way");
        var recipe = new SpriteRecipe
        {
            Name = name,
            Width = w,
            Height = h,
            Pivot = GetVector(e, "pivot") ?? new Vector2(0.5f, 0.5f),
            PixelsPerUnit = GetFloat(e, "pixelsPerUnit") ?? 100f,
        };
        if (recipe.PixelsPerUnit <= 0) throw new RecipeException("\"pixelsPerUnit\" must be positive");
        if (!e.TryGetProperty("layers", out var layers) || layers.ValueKind != JsonValueKind.Array)
            throw new RecipeException("missing \"layers\" array");
        int i = 0;
        foreach (var l in layers.EnumerateArray())
        {
            // The canvas size goes along because layers take their default geometry from it. Only
            // a RecipeException gains the layer index; other types reach the sprite's log line
            // without one.
            try { recipe.Layers.Add(ParseLayer(l, w, h)); }
            catch (RecipeException ex) { throw new RecipeException($"layer {i}: {ex.Message}"); }
            i++;
        }
        return recipe;
    }

    /// <summary>
    /// Builds the shape before the fill, since a gradient without its own geometry is fitted to the
    /// shape's bounds. Omitted centres and sizes come from the canvas: on 64x32, a bare circle gets
    /// centre (32, 16) and radius 16.
    /// </summary>
    private static RecipeLayer ParseLayer(JsonElement e, int w, int h)
    {
        Expect(e, JsonValueKind.Object, "layer");
        string kind = GetString(e, "shape") ?? throw new RecipeException("missing \"shape\"");
        var canvasCentre = new Vector2(w / 2f, h / 2f);
        float rotation = GetFloat(e, "rotation") ?? 0f;
        RecipeShape shape;
        switch (kind)
        {
            case "circle":
                shape = new CircleShape(GetVector(e, "center") ?? canvasCentre, GetFloat(e, "radius") ?? MathF.Min(w, h) / 2f);
                break;
            case "ellipse":
                // Half the canvas size serves both as centre and as radii: on 64x32 both are (32,
                // 16), an ellipse that touches all four edges when unrotated.
                shape = new EllipseShape(GetVector(e, "center") ?? canvasCentre, GetVector(e, "radii") ?? canvasCentre, rotation);
                break;
            case "rect":
            case "roundrect":
            {
                float[] r = GetFloats(e, "rect") ?? new float[] { 0, 0, w, h };
                if (r.Length != 4) throw new RecipeException("\"rect\" must be [x, y, width, height]");
                // Only a roundrect reads "corner", and it must have one; a plain rect is the same
                // shape with corner 0.
                float corner = kind == "roundrect" ? GetFloat(e, "corner") ?? throw new RecipeException("a roundrect needs \"corner\"") : 0f;
                shape = new RectShape(r[0], r[1], r[2], r[3], corner, rotation);
                break;
            }
            case "polygon":
                shape = new PolygonShape(GetPoints(e, "points", 3));
                break;
            case "ring":
                shape = new RingShape(GetVector(e, "center") ?? canvasCentre, GetFloat(e, "radius") ?? MathF.Min(w, h) / 2f,
                    GetFloat(e, "width") ?? throw new RecipeException("a ring needs \"width\""));
                break;
            case "line":
                shape = new LineShape(GetPoints(e, "points", 2), GetFloat(e, "width") ?? throw new RecipeException("a line needs \"width\""));
                break;
            default:
                throw new RecipeException($"unknown shape \"{kind}\" (circle, ellipse, rect, roundrect, polygon, ring, line)");
        }

        Paint? fill = e.TryGetProperty("fill", out var f) ? ParsePaint(f, shape) : null;
        Color32 outlineColor = default;
        float outlineWidth = 0f;
        if (e.TryGetProperty("outline", out var o))
        {
            Expect(o, JsonValueKind.Object, "outline");
            // An absent colour is passed on as an undefined element, which ParseColor refuses, so
            // an outline without a colour is an error and not an invisible line.
            outlineColor = ParseColor(o.TryGetProperty("color", out var oc) ? oc : default);
            outlineWidth = GetFloat(o, "width") ?? 1f;
        }
        // Tested after the defaults are in: an outline without "width" counts as 1 wide and
        // passes, but a width of 0 with no fill would leave nothing to draw.
        if (fill == null && outlineWidth <= 0) throw new RecipeException("a layer needs a \"fill\" or an \"outline\"");
        return new RecipeLayer
        {
            Shape = shape, Fill = fill, OutlineColor = outlineColor, OutlineWidth = outlineWidth,
            Opacity = GetFloat(e, "opacity") ?? 1f,
        };
    }

    /// <summary>
    /// A bare string is short for a solid colour; an object is read by its "type", and counts as
    /// solid when it names none.
    /// </summary>
    private static Paint ParsePaint(JsonElement e, RecipeShape shape)
    {
        if (e.ValueKind == JsonValueKind.String) return new SolidPaint(ParseColor(e));
        Expect(e, JsonValueKind.Object, "fill");
        shape.GetBounds(out var min, out var max);
        string type = GetString(e, "type") ?? "solid";
        switch (type)
        {
            case "solid":
                return new SolidPaint(ParseColor(e.TryGetProperty("color", out var c) ? c : default));
            case "linear":
                // Each end point defaults by itself, and together they run along the middle of the
                // bounds from least to greatest y: bounds (10, 20) to (50, 80) give (30, 20) to
                // (30, 80).
                return new LinearGradientPaint(
                    GetVector(e, "from") ?? new Vector2((min.X + max.X) / 2f, min.Y),
                    GetVector(e, "to") ?? new Vector2((min.X + max.X) / 2f, max.Y),
                    ParseStops(e));
            case "radial":
                // The default radius is half the longer side of the bounds: a 40 by 60 box gives
                // 30, so its corners, about 36 from the centre, lie past t = 1.
                return new RadialGradientPaint(
                    GetVector(e, "center") ?? (min + max) / 2f,
                    GetFloat(e, "radius") ?? MathF.Max(max.X - min.X, max.Y - min.Y) / 2f,
                    ParseStops(e));
            default:
                throw new RecipeException($"unknown fill type \"{type}\" (solid, linear, radial)");
        }
    }

    /// <summary>
    /// Reads "stops" with explicit positions or, only when that property is absent, "colors" spaced
    /// evenly. Stops may come in any order, as GradientPaint sorts them by position.
    /// </summary>
    private static List<GradientStop> ParseStops(JsonElement e)
    {
        var stops = new List<GradientStop>();
        if (e.TryGetProperty("stops", out var s))
        {
            Expect(s, JsonValueKind.Array, "stops");
            foreach (var st in s.EnumerateArray())
            {
                Expect(st, JsonValueKind.Object, "stop");
                float at = GetFloat(st, "at") ?? throw new RecipeException("a stop needs \"at\"");
                stops.Add(new GradientStop(at, ParseColor(st.TryGetProperty("color", out var c) ? c : default)));
            }
        }
        else if (e.TryGetProperty("colors", out var cs))
        {
            Expect(cs, JsonValueKind.Array, "colors");
            int n = cs.GetArrayLength();
            int i = 0;
            // Spreads n colours from 0 to 1, so three land at 0, 0.5 and 1. A single colour takes
            // 0, which avoids a division by zero.
            foreach (var c in cs.EnumerateArray())
                stops.Add(new GradientStop(n > 1 ? (float)i++ / (n - 1) : 0f, ParseColor(c)));
        }
        // Catches an empty array as well as two absent properties, before the gradient's
        // constructor would throw for the same reason.
        if (stops.Count == 0) throw new RecipeException("a gradient needs \"stops\" or \"colors\"");
        return stops;
    }

    private static Color32 ParseColor(JsonElement e)
    {
        // The kind is tested first because GetString throws on a number, object or array.
        if (e.ValueKind == JsonValueKind.String && Color32.TryParseHex(e.GetString(), out var c)) return c;
        // An undefined element has no raw text to quote and GetRawText would throw on it, so an
        // absent colour is reported as "nothing".
        throw new RecipeException($"colour must be \"#rrggbb\" or \"#rrggbbaa\", got {(e.ValueKind == JsonValueKind.Undefined ? "nothing" : e.GetRawText())}");
    }

    private static void Expect(JsonElement e, JsonValueKind kind, string what)
    {
        if (e.ValueKind != kind) throw new RecipeException($"{what} must be a JSON {kind.ToString().ToLowerInvariant()}");
    }

    /// <summary>
    /// Null means the property is absent. A JSON null that is present has the wrong kind and
    /// throws, as it does in the number and array getters.
    /// </summary>
    private static string? GetString(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString()
            : throw new RecipeException($"\"{name}\" must be a string") : null;

    private static float? GetFloat(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Number) throw new RecipeException($"\"{name}\" must be a number");
        float f = v.GetSingle();
        // GetSingle can return infinity for a literal beyond float's range, such as 1e99, so the
        // result is checked here.
        if (!float.IsFinite(f)) throw new RecipeException($"\"{name}\" must be finite");
        return f;
    }

    private static float[]? GetFloats(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v)) return null;
        return ReadFloats(v, name);
    }

    /// <summary>
    /// Accepts any length, even empty; callers check for the count they need.
    /// </summary>
    private static float[] ReadFloats(JsonElement v, string name)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new RecipeException($"\"{name}\" must be an array of numbers");
        var r = new float[v.GetArrayLength()];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw new RecipeException($"\"{name}\" must be an array of numbers");
            r[i++] = x.GetSingle();
        }
        return r;
    }

    private static Vector2? GetVector(JsonElement e, string name)
    {
        var f = GetFloats(e, name);
        if (f == null) return null;
        if (f.Length != 2) throw new RecipeException($"\"{name}\" must be [x, y]");
        return new Vector2(f[0], f[1]);
    }

    /// <summary>
    /// Unlike the other getters, this one treats an absent property as an error. The caller sets
    /// the minimum: 3 points for a polygon, 2 for a line.
    /// </summary>
    private static Vector2[] GetPoints(JsonElement e, string name, int least)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array)
            throw new RecipeException($"missing \"{name}\" [[x, y], ...]");
        var pts = new List<Vector2>();
        foreach (var p in v.EnumerateArray())
        {
            // Passes the outer property's name, so an error inside a point still says which list
            // it came from.
            var f = ReadFloats(p, name);
            if (f.Length != 2) throw new RecipeException($"each of \"{name}\" must be [x, y]");
            pts.Add(new Vector2(f[0], f[1]));
        }
        if (pts.Count < least) throw new RecipeException($"\"{name}\" needs at least {least} points");
        return pts.ToArray();
    }

}
