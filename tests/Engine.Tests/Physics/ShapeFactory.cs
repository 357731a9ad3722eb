/*
 * Turns plain numbers into WorldShape and Proxy objects, so that a table row can state its
 * geometry inline; Poly and Edge share Points to pair up their coordinates.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Small shape builders for the tables: world shapes in one line each.</summary>
static class S
{
    public static WorldShape Circle(float x, float y, float r)
    {
        var s = new WorldShape();
        s.SetCircle(new Vector2(x, y), r);
        return s;
    }

    /// <summary>
    /// Takes half extents, so hw = 0.5 makes a box 1 wide; the angle is given in degrees and passed
    /// on in radians.
    /// </summary>
    public static WorldShape Box(float x, float y, float hw, float hh, float degrees = 0)
    {
        var s = new WorldShape();
        s.SetBox(new Vector2(x, y), new Vector2(hw, hh), degrees * MathF.PI / 180f);
        return s;
    }

    public static WorldShape Poly(params float[] xy)
    {
        var s = new WorldShape();
        s.SetPolygon(Points(xy));
        return s;
    }

    public static WorldShape Edge(params float[] xy)
    {
        var s = new WorldShape();
        s.SetEdge(Points(xy));
        return s;
    }

    /// <summary>
    /// Pairs x, y values: 0, 0, 2, 0, 0, 2 becomes three points. A leftover odd value is dropped by
    /// the integer division.
    /// </summary>
    public static Vector2[] Points(float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return pts;
    }

    public static Proxy Proxy(WorldShape shape, int layer = 0, object? owner = null)
    {
        var p = new Proxy { Owner = owner, Layer = layer };
        p.Shape.CopyFrom(shape);
        return p;
    }
}
