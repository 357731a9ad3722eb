using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests;

/// <summary>Where a UI object's rect lies after layout: in its root canvas's units (y up) or in screen pixels.</summary>
internal static class UiRect
{
    public static (Vector2 Min, Vector2 Max) InCanvas(GameObject go)
    {
        var (_, a, b) = Corners(go);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    public static (Vector2 Min, Vector2 Max) OnScreen(GameObject go)
    {
        var (canvas, a, b) = Corners(go);
        var sa = canvas.CanvasToScreen(a);
        var sb = canvas.CanvasToScreen(b);
        return (Vector2.Min(sa, sb), Vector2.Max(sa, sb));
    }

    public static Vector2 ScreenCentre(GameObject go)
    {
        var (min, max) = OnScreen(go);
        return (min + max) * 0.5f;
    }

    /// <summary>The root canvas and two opposite corners in its units.</summary>
    public static (Canvas Canvas, Vector2 A, Vector2 B) Corners(GameObject go)
    {
        Canvas.ForceLayout();
        var rect = go.Transform as RectTransform ?? throw new InvalidOperationException(go.Name + " has no rect transform");
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        var canvas = Canvas.RootOf(rect) ?? throw new InvalidOperationException(go.Name + " is on no canvas");
        return (canvas, canvas.WorldToCanvas(c[0]), canvas.WorldToCanvas(c[2]));
    }
}
