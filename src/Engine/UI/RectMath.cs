using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The rect layout rules, free of objects so they can be checked on their own.
/// A rect lives in its parent's local space, whose origin is the parent's pivot. Anchors are fractions
/// of the parent rect; the pivot is a fraction of the rect itself and is the rect's local origin, so
/// rotation and scale turn about it.
/// </summary>
public static class RectMath
{
    /// <summary>The point in the parent rect that the anchored position is measured from.</summary>
    public static Vector2 AnchorReference(in UIRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        var lo = parent.Min + parent.Size * anchorMin;
        var hi = parent.Min + parent.Size * anchorMax;
        return lo + (hi - lo) * pivot;
    }

    /// <summary>Size = the anchors' span of the parent plus the size delta.</summary>
    public static Vector2 Size(in UIRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta) =>
        parent.Size * (anchorMax - anchorMin) + sizeDelta;

    /// <summary>The rect in its own local space (origin at the pivot).</summary>
    public static UIRect LocalRect(Vector2 size, Vector2 pivot) => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    /// <summary>The pivot's position in the parent's local space.</summary>
    public static Vector2 LocalPosition(in UIRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition) =>
        AnchorReference(parent, anchorMin, anchorMax, pivot) + anchoredPosition;

    /// <summary>The size delta that gives <paramref name="size"/> on one axis (0 x, 1 y) with the anchors kept.</summary>
    public static float SizeDeltaFor(float parentSize, float anchorMin, float anchorMax, float size) =>
        size - parentSize * (anchorMax - anchorMin);

    /// <summary>The rect in the parent's space, ignoring the rect's own rotation and scale.</summary>
    public static UIRect RectInParent(in UIRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        var size = Size(parent, anchorMin, anchorMax, sizeDelta);
        var pos = LocalPosition(parent, anchorMin, anchorMax, pivot, anchoredPosition);
        return new UIRect(pos.X - pivot.X * size.X, pos.Y - pivot.Y * size.Y, size.X, size.Y);
    }
}

/// <summary>
/// Maps the 1080×1920 reference canvas onto the screen. The scale blends matching the width and the
/// height (0 width, 1 height) in log space, so a window of another shape keeps the UI whole.
/// </summary>
public struct CanvasScaling
{
    public static readonly Vector2 DefaultReference = new(1080, 1920);

    public Vector2 ReferenceSize;
    /// <summary>0 matches the width, 1 the height; 0.5 in between.</summary>
    public float Match;

    public CanvasScaling(Vector2 reference, float match) { ReferenceSize = reference; Match = match; }

    /// <summary>Screen pixels per canvas unit for a viewport of this size.</summary>
    public readonly float ScaleFactor(Vector2 viewport)
    {
        if (viewport.X <= 0 || viewport.Y <= 0 || ReferenceSize.X <= 0 || ReferenceSize.Y <= 0) return 1f;
        float m = Math.Clamp(Match, 0f, 1f);
        float lw = MathF.Log2(viewport.X / ReferenceSize.X), lh = MathF.Log2(viewport.Y / ReferenceSize.Y);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    /// <summary>The canvas size in canvas units for this viewport (the reference size when shapes agree).</summary>
    public readonly Vector2 CanvasSize(Vector2 viewport) => CanvasSize(ReferenceSize, viewport, ScaleFactor(viewport));

    /// <summary>The canvas size for this viewport at a scale already worked out (a canvas keeps its scale).</summary>
    public static Vector2 CanvasSize(Vector2 reference, Vector2 viewport, float scale) =>
        viewport.X <= 0 || viewport.Y <= 0 ? reference : viewport / scale;

    /// <summary>
    /// Screen pixels (the engine's screen: origin at the lower-left, y up) to canvas units (origin at the
    /// canvas's lower-left, y up). <paramref name="viewport"/> is the canvas's area on the screen in pixels.
    /// </summary>
    public readonly Vector2 ScreenToCanvas(Vector2 screen, in UIRect viewport) =>
        ScreenToCanvas(screen, viewport, ScaleFactor(viewport.Size));

    /// <summary>Canvas units back to screen pixels.</summary>
    public readonly Vector2 CanvasToScreen(Vector2 canvas, in UIRect viewport) =>
        CanvasToScreen(canvas, viewport, ScaleFactor(viewport.Size));

    /// <summary><see cref="ScreenToCanvas(Vector2, in UIRect)"/> at a scale already worked out.</summary>
    public static Vector2 ScreenToCanvas(Vector2 screen, in UIRect viewport, float scale) => (screen - viewport.Min) / scale;

    /// <summary><see cref="CanvasToScreen(Vector2, in UIRect)"/> at a scale already worked out.</summary>
    public static Vector2 CanvasToScreen(Vector2 canvas, in UIRect viewport, float scale) => viewport.Min + canvas * scale;
}
