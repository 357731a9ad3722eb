using System.Numerics;

namespace Engine.Physics;

public enum ShapeKind : byte
{
    /// <summary>No geometry (an edge with no points, a polygon with none): never overlaps.</summary>
    None,
    /// <summary>A rounded convex core: 1 point = circle, 2 = capsule, 3+ = counter-clockwise polygon.</summary>
    Convex,
    /// <summary>An open polyline; each segment is rounded by <see cref="WorldShape.Radius"/>.</summary>
    Edge,
}

/// <summary>A shape in world space. Its buffer grows when needed and is reused afterwards.</summary>
public sealed class WorldShape
{
    public ShapeKind Kind;
    public Vector2[] Points = new Vector2[4];
    public int Count;
    public float Radius;
    Vector2[] _scratch = new Vector2[4];
    Vector2[] _input = new Vector2[4];
    int _inputCount;

    public ReadOnlySpan<Vector2> Span => new(Points, 0, Count);

    void Reserve(int n)
    {
        if (Points.Length < n + 1) Points = new Vector2[Math.Max(n + 1, Points.Length * 2)];
        if (_scratch.Length < n) _scratch = new Vector2[Math.Max(n, _scratch.Length * 2)];
    }

    public void SetNone() { Kind = ShapeKind.None; Count = 0; Radius = 0; }

    public void SetCircle(Vector2 center, float radius)
    {
        Kind = ShapeKind.Convex;
        Points[0] = center;
        Count = 1;
        Radius = MathF.Max(0, radius);
    }

    /// <summary>An oriented box: centre, half extents and rotation in radians.</summary>
    public void SetBox(Vector2 center, Vector2 halfExtents, float angle)
    {
        var (s, c) = MathF.SinCos(angle);
        var ax = new Vector2(c, s) * MathF.Abs(halfExtents.X);
        var ay = new Vector2(-s, c) * MathF.Abs(halfExtents.Y);
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = center - ax - ay;
        corners[1] = center + ax - ay;
        corners[2] = center + ax + ay;
        corners[3] = center - ax + ay;
        SetPolygon(corners);
    }

    /// <summary>
    /// Any point set; the shape becomes its convex hull, counter-clockwise whatever order or mirroring the points
    /// came in (a concave outline is treated as its hull).
    /// </summary>
    public void SetPolygon(ReadOnlySpan<Vector2> points, float radius = 0)
    {
        Reserve(points.Length);
        Count = Geometry.ConvexHull(points, _scratch, Points);
        Kind = Count == 0 ? ShapeKind.None : ShapeKind.Convex;
        Radius = MathF.Max(0, radius);
    }

    /// <summary>Writable room for <paramref name="n"/> points, then call <see cref="FinishPolygon"/> or <see cref="FinishEdge"/>.</summary>
    public Span<Vector2> Begin(int n)
    {
        if (_input.Length < n) _input = new Vector2[Math.Max(n, _input.Length * 2)];
        _inputCount = n;
        return new Span<Vector2>(_input, 0, n);
    }

    public void FinishPolygon(float radius = 0) => SetPolygon(new ReadOnlySpan<Vector2>(_input, 0, _inputCount), radius);

    public void FinishEdge(float radius = 0) => SetEdge(new ReadOnlySpan<Vector2>(_input, 0, _inputCount), radius);

    public void SetEdge(ReadOnlySpan<Vector2> points, float radius = 0)
    {
        Reserve(points.Length);
        points.CopyTo(Points);
        Count = points.Length;
        Kind = Count == 0 ? ShapeKind.None : ShapeKind.Edge;
        Radius = MathF.Max(0, radius);
    }

    public void CopyFrom(WorldShape o)
    {
        Reserve(o.Count);
        Array.Copy(o.Points, Points, o.Count);
        Count = o.Count;
        Kind = o.Kind;
        Radius = o.Radius;
    }

    /// <summary>What <see cref="Bounds"/> answers for a shape without points.</summary>
    internal static Aabb NoBounds => new(new Vector2(float.MaxValue), new Vector2(float.MinValue));

    public Aabb Bounds()
    {
        if (Count == 0) return NoBounds;
        Vector2 min = Points[0], max = Points[0];
        for (int i = 1; i < Count; i++) { min = Vector2.Min(min, Points[i]); max = Vector2.Max(max, Points[i]); }
        var r = new Vector2(Radius);
        return new Aabb(min - r, max + r);
    }

    /// <summary>True when this shape overlaps another (edges never collide with edges).</summary>
    public bool Overlaps(WorldShape o)
    {
        if (Kind == ShapeKind.None || o.Kind == ShapeKind.None) return false;
        if (Kind == ShapeKind.Convex && o.Kind == ShapeKind.Convex) return Geometry.Overlap(Span, Radius, o.Span, o.Radius);
        if (Kind == ShapeKind.Edge && o.Kind == ShapeKind.Edge) return false;
        var (edge, convex) = Kind == ShapeKind.Edge ? (this, o) : (o, this);
        return EdgeOverlaps(edge, convex.Span, convex.Radius);
    }

    internal static bool EdgeOverlaps(WorldShape edge, ReadOnlySpan<Vector2> core, float radius)
    {
        if (edge.Count == 1) return Geometry.Overlap(new ReadOnlySpan<Vector2>(edge.Points, 0, 1), edge.Radius, core, radius);
        var box = CoreBounds(core, radius + edge.Radius);
        for (int i = 0; i + 1 < edge.Count; i++)
            if (SegmentNear(edge.Points[i], edge.Points[i + 1], box)
                && Geometry.Overlap(new ReadOnlySpan<Vector2>(edge.Points, i, 2), edge.Radius, core, radius)) return true;
        return false;
    }

    /// <summary>Bounds of a core grown by a radius (and a hair for rounding).</summary>
    internal static Aabb CoreBounds(ReadOnlySpan<Vector2> core, float radius)
    {
        Vector2 min = core[0], max = core[0];
        for (int i = 1; i < core.Length; i++) { min = Vector2.Min(min, core[i]); max = Vector2.Max(max, core[i]); }
        var r = new Vector2(radius + 1e-4f);
        return new Aabb(min - r, max + r);
    }

    /// <summary>Cheap reject: the segment's bounds miss the box.</summary>
    internal static bool SegmentNear(Vector2 p, Vector2 q, in Aabb box) =>
        MathF.Max(p.X, q.X) >= box.Min.X && MathF.Min(p.X, q.X) <= box.Max.X &&
        MathF.Max(p.Y, q.Y) >= box.Min.Y && MathF.Min(p.Y, q.Y) <= box.Max.Y;

    /// <summary>First hit of a ray (unit direction) within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = float.MaxValue;
        normal = Vector2.Zero;
        if (Kind == ShapeKind.Convex) return Geometry.RaycastConvex(Span, Radius, origin, dir, maxDistance, out distance, out normal);
        if (Kind != ShapeKind.Edge) return false;
        bool hit = false;
        int segs = Count == 1 ? 1 : Count - 1;
        for (int i = 0; i < segs; i++)
        {
            var seg = new ReadOnlySpan<Vector2>(Points, i, Count == 1 ? 1 : 2);
            if (Geometry.RaycastConvex(seg, Radius, origin, dir, maxDistance, out float t, out var n) && t < distance)
            { hit = true; distance = t; normal = n; }
        }
        return hit;
    }
}
