using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A named picture in an atlas page. <see cref="Pivot"/> is a fraction of the size with (0, 0) at the
/// bottom-left and (0.5, 0.5) at the centre; <see cref="PixelsPerUnit"/> turns pixels into world units.
/// </summary>
public sealed class Sprite
{
    public string Name { get; }
    public AtlasPage Page { get; }
    public PixelRect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Texture coordinates of the top-left and bottom-right corners.</summary>
    public Vector2 UvMin { get; }
    public Vector2 UvMax { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The rectangle in sprite units around the pivot: left-bottom and right-top (worked out once).</summary>
    internal Vector2 LocalMin { get; }
    internal Vector2 LocalMax { get; }

    public Sprite(string name, AtlasPage page, PixelRect rect, Vector2 pivot, float pixelsPerUnit)
    {
        Name = name;
        Page = page;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        UvMin = new Vector2((float)rect.X / page.Width, (float)rect.Y / page.Height);
        UvMax = new Vector2((float)rect.Right / page.Width, (float)rect.Bottom / page.Height);
        var size = Size;
        LocalMin = new Vector2(-Pivot.X * size.X, -Pivot.Y * size.Y);
        LocalMax = LocalMin + size;
    }

    public override string ToString() => $"Sprite({Name})";
}
