using System.Numerics;

namespace Engine.Rendering.Recipes;

/// <summary>
/// Draws a recipe on the CPU. Edges are anti-aliased from the signed distance: a pixel whose centre is
/// d pixels outside the edge is covered max(0, min(1, 0.5 - d)). Layers composite "over", bottom first.
/// </summary>
public static class RecipeRasterizer
{
    /// <summary>Returns straight-alpha RGBA bytes, Width*Height*4, row 0 at the top.</summary>
    public static byte[] Rasterize(SpriteRecipe recipe)
    {
        int w = recipe.Width, h = recipe.Height;
        var acc = new Vector4[w * h]; // premultiplied
        foreach (var layer in recipe.Layers) DrawLayer(layer, acc, w, h);

        var bytes = new byte[w * h * 4];
        for (int i = 0; i < acc.Length; i++)
        {
            var c = acc[i];
            int o = i * 4;
            if (c.W <= 0f) continue; // stays fully clear (and black)
            bytes[o] = Color32.ToByte(c.X / c.W);
            bytes[o + 1] = Color32.ToByte(c.Y / c.W);
            bytes[o + 2] = Color32.ToByte(c.Z / c.W);
            bytes[o + 3] = Color32.ToByte(c.W);
        }
        return bytes;
    }

    private static float Coverage(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    private static void DrawLayer(RecipeLayer layer, Vector4[] acc, int w, int h)
    {
        layer.Shape.GetBounds(out var min, out var max);
        int x0 = Math.Max(0, (int)MathF.Floor(min.X) - 1), y0 = Math.Max(0, (int)MathF.Floor(min.Y) - 1);
        int x1 = Math.Min(w, (int)MathF.Ceiling(max.X) + 1), y1 = Math.Min(h, (int)MathF.Ceiling(max.Y) + 1);
        var outline = Paint.Premultiply(layer.OutlineColor);
        float opacity = Math.Clamp(layer.Opacity, 0f, 1f);
        bool hasOutline = layer.OutlineWidth > 0f && layer.OutlineColor.A > 0;

        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = layer.Shape.Distance(p);
                float total = Coverage(d);
                if (total <= 0f) continue;
                // Split the covered part into the fill core and the outline band.
                float core = hasOutline ? Coverage(d + layer.OutlineWidth) : total;
                var src = Vector4.Zero;
                if (layer.Fill != null && core > 0f) src += layer.Fill.ColorAt(p) * core;
                if (hasOutline) src += outline * (total - core);
                src *= opacity;
                if (src.W <= 0f) continue;
                ref var dst = ref acc[y * w + x];
                dst = src + dst * (1f - src.W);
            }
        }
    }
}
