using System.Numerics;

namespace Engine.Physics;

/// <summary>An axis-aligned box in world units.</summary>
public struct Aabb
{
    public Vector2 Min;
    public Vector2 Max;

    public Aabb(Vector2 min, Vector2 max) { Min = min; Max = max; }

    public readonly bool Overlaps(in Aabb o) =>
        Min.X <= o.Max.X && o.Min.X <= Max.X && Min.Y <= o.Max.Y && o.Min.Y <= Max.Y;

    public static Aabb Union(in Aabb a, in Aabb b) => new(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));
}

/// <summary>
/// The pure geometry of the collision layer. A convex "core" is a point (a circle with its radius), a segment
/// (a capsule) or a counter-clockwise convex polygon; a radius rounds it. Every routine works on spans of
/// caller-owned buffers, so nothing here allocates.
/// </summary>
public static class Geometry
{
    const float Eps = 1e-6f;
    const float Slop = 1e-5f;

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>True when two rounded convex cores overlap (touching counts).</summary>
    public static bool Overlap(ReadOnlySpan<Vector2> a, float ra, ReadOnlySpan<Vector2> b, float rb)
    {
        if (a.Length == 0 || b.Length == 0) return false;
        if (a.Length >= 3 && b.Length >= 3 && ra <= 0 && rb <= 0) return SatPolygons(a, b);
        if (a.Length >= 3 && PointInConvex(a, b[0])) return true;
        if (b.Length >= 3 && PointInConvex(b, a[0])) return true;
        // A small slop, so shapes that touch exactly (a beam through a corner) are not lost to rounding.
        float r = ra + rb + Slop;
        return MinEdgeDistanceSq(a, b, r * r) <= r * r;
    }

    /// <summary>Separating-axis test of two convex polygons (counter-clockwise, radius 0).</summary>
    public static bool SatPolygons(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b) =>
        !HasSeparatingEdge(a, b) && !HasSeparatingEdge(b, a);

    static bool HasSeparatingEdge(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        for (int i = 0; i < a.Length; i++)
        {
            Vector2 p = a[i], q = a[i + 1 == a.Length ? 0 : i + 1];
            Vector2 edge = q - p;
            // Outward normal of a counter-clockwise edge; b is separated if all its points lie beyond it.
            var n = new Vector2(edge.Y, -edge.X);
            float limit = Vector2.Dot(n, p);
            bool allOutside = true;
            for (int j = 0; j < b.Length; j++)
                if (Vector2.Dot(n, b[j]) <= limit) { allOutside = false; break; }
            if (allOutside) return true;
        }
        return false;
    }

    /// <summary>Point inside (or on) a counter-clockwise convex polygon.</summary>
    public static bool PointInConvex(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        for (int i = 0; i < poly.Length; i++)
        {
            Vector2 a = poly[i], b = poly[i + 1 == poly.Length ? 0 : i + 1];
            if (Cross(b - a, p - a) < -Eps * MathF.Max(1f, (b - a).LengthSquared())) return false;
        }
        return true;
    }

    static int EdgeCount(int n) => n <= 2 ? 1 : n;

    static void EdgeOf(ReadOnlySpan<Vector2> s, int i, out Vector2 p, out Vector2 q)
    {
        p = s[i];
        q = s.Length == 1 ? s[0] : s[i + 1 == s.Length ? 0 : i + 1];
    }

    /// <summary>The smallest squared distance between the boundary segments of two cores; stops early under <paramref name="enough"/>.</summary>
    static float MinEdgeDistanceSq(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b, float enough)
    {
        float best = float.MaxValue;
        int ea = EdgeCount(a.Length), eb = EdgeCount(b.Length);
        for (int i = 0; i < ea; i++)
        {
            EdgeOf(a, i, out var p1, out var q1);
            for (int j = 0; j < eb; j++)
            {
                EdgeOf(b, j, out var p2, out var q2);
                float d = SegmentSegmentDistanceSq(p1, q1, p2, q2);
                if (d < best) { best = d; if (best <= enough) return best; }
            }
        }
        return best;
    }

    /// <summary>Squared distance between segments p1-q1 and p2-q2 (either may be a point).</summary>
    public static float SegmentSegmentDistanceSq(Vector2 p1, Vector2 q1, Vector2 p2, Vector2 q2)
    {
        if (SegmentsCross(p1, q1, p2, q2)) return 0f;
        float d = PointSegmentDistanceSq(p1, p2, q2);
        d = MathF.Min(d, PointSegmentDistanceSq(q1, p2, q2));
        d = MathF.Min(d, PointSegmentDistanceSq(p2, p1, q1));
        return MathF.Min(d, PointSegmentDistanceSq(q2, p1, q1));
    }

    public static float PointSegmentDistanceSq(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float len = ab.LengthSquared();
        float t = len <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    static bool SegmentsCross(Vector2 p1, Vector2 q1, Vector2 p2, Vector2 q2)
    {
        float d1 = Cross(q2 - p2, p1 - p2), d2 = Cross(q2 - p2, q1 - p2);
        float d3 = Cross(q1 - p1, p2 - p1), d4 = Cross(q1 - p1, q2 - p1);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    /// <summary>
    /// Convex hull (counter-clockwise, collinear points dropped) of <paramref name="src"/> into <paramref name="dst"/>,
    /// which needs room for src.Length + 1 points. <paramref name="scratch"/> needs src.Length points. Returns the count
    /// (1 for a point, 2 for a segment).
    /// </summary>
    public static int ConvexHull(ReadOnlySpan<Vector2> src, Span<Vector2> scratch, Span<Vector2> dst)
    {
        int n = src.Length;
        if (n == 0) return 0;
        src.CopyTo(scratch);
        // Insertion sort by x then y: shapes have few points, and this stays allocation-free.
        for (int i = 1; i < n; i++)
        {
            var v = scratch[i];
            int j = i - 1;
            while (j >= 0 && (scratch[j].X > v.X || (scratch[j].X == v.X && scratch[j].Y > v.Y))) { scratch[j + 1] = scratch[j]; j--; }
            scratch[j + 1] = v;
        }
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            while (k >= 2 && Cross(dst[k - 1] - dst[k - 2], scratch[i] - dst[k - 2]) <= Eps) k--;
            dst[k++] = scratch[i];
        }
        for (int i = n - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(dst[k - 1] - dst[k - 2], scratch[i] - dst[k - 2]) <= Eps) k--;
            dst[k++] = scratch[i];
        }
        k--; // the first point closes the loop
        if (k < 1) k = 1;
        if (k == 2 && Vector2.DistanceSquared(dst[0], dst[1]) <= Eps * Eps) k = 1;
        return k;
    }

    /// <summary>
    /// First entry of a ray into a rounded convex core within <paramref name="maxDistance"/>. A ray starting inside
    /// hits at distance 0. <paramref name="dir"/> must be a unit vector.
    /// </summary>
    public static bool RaycastConvex(ReadOnlySpan<Vector2> core, float radius, Vector2 origin, Vector2 dir, float maxDistance,
        out float distance, out Vector2 normal)
    {
        distance = float.MaxValue;
        normal = Vector2.Zero;
        if (core.Length == 0) return false;
        bool hit = false;
        if (core.Length >= 3)
        {
            if (PointInConvex(core, origin)) { distance = 0; normal = -dir; return true; }
            if (RayPolygon(core, origin, dir, maxDistance, out float t, out var n)) { hit = true; distance = t; normal = n; }
        }
        if (core.Length <= 2 || radius > 0)
        {
            int edges = EdgeCount(core.Length);
            for (int i = 0; i < edges; i++)
            {
                EdgeOf(core, i, out var p, out var q);
                if (PointSegmentDistanceSq(origin, p, q) <= radius * radius && (radius > 0 || core.Length <= 2 && OnSegment(origin, p, q)))
                { distance = 0; normal = -dir; return true; }
                if (RayCapsule(p, q, radius, origin, dir, maxDistance, out float t, out var n) && t < distance)
                { hit = true; distance = t; normal = n; }
            }
        }
        return hit && distance <= maxDistance;
    }

    static bool OnSegment(Vector2 o, Vector2 p, Vector2 q) => PointSegmentDistanceSq(o, p, q) <= Eps * Eps;

    static bool RayPolygon(ReadOnlySpan<Vector2> poly, Vector2 o, Vector2 d, float maxT, out float tHit, out Vector2 normal)
    {
        float tEnter = 0, tExit = maxT;
        normal = Vector2.Zero;
        tHit = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            Vector2 a = poly[i], b = poly[i + 1 == poly.Length ? 0 : i + 1];
            var e = b - a;
            var n = new Vector2(e.Y, -e.X); // outward for counter-clockwise
            float num = Vector2.Dot(n, a - o), den = Vector2.Dot(n, d);
            if (MathF.Abs(den) < 1e-12f)
            {
                if (num < 0) return false; // parallel and outside this edge
                continue;
            }
            float t = num / den;
            if (den < 0) { if (t > tEnter) { tEnter = t; normal = n; } }
            else if (t < tExit) tExit = t;
            if (tEnter > tExit) return false;
        }
        if (normal == Vector2.Zero) return false;
        tHit = tEnter;
        normal = Vector2.Normalize(normal);
        return true;
    }

    static bool RayCircle(Vector2 c, float r, Vector2 o, Vector2 d, out float t)
    {
        t = 0;
        var m = o - c;
        float b = Vector2.Dot(m, d), cc = m.LengthSquared() - r * r;
        if (cc > 0 && b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        t = MathF.Max(0, -b - MathF.Sqrt(disc));
        return true;
    }

    static bool RaySegment(Vector2 p, Vector2 q, Vector2 o, Vector2 d, out float t)
    {
        t = 0;
        var e = q - p;
        float den = Cross(d, e);
        if (MathF.Abs(den) < 1e-12f) return false;
        var w = p - o;
        t = Cross(w, e) / den;
        float u = Cross(w, d) / den;
        return t >= 0 && u >= -Eps && u <= 1 + Eps;
    }

    static bool RayCapsule(Vector2 p, Vector2 q, float r, Vector2 o, Vector2 d, float maxT, out float tHit, out Vector2 normal)
    {
        tHit = float.MaxValue;
        normal = Vector2.Zero;
        if (r <= 0)
        {
            if (!RaySegment(p, q, o, d, out float t) || t > maxT) return false;
            var e = q - p;
            var n = new Vector2(e.Y, -e.X);
            if (n == Vector2.Zero) n = -d;
            normal = Vector2.Normalize(Vector2.Dot(n, d) > 0 ? -n : n);
            tHit = t;
            return true;
        }
        if (RayCircle(p, r, o, d, out float t1) && t1 < tHit) { tHit = t1; normal = o + d * t1 - p; }
        if (RayCircle(q, r, o, d, out float t2) && t2 < tHit) { tHit = t2; normal = o + d * t2 - q; }
        var seg = q - p;
        if (seg.LengthSquared() > 0)
        {
            var side = Vector2.Normalize(new Vector2(seg.Y, -seg.X)) * r;
            if (RaySegment(p + side, q + side, o, d, out float t3) && t3 < tHit) { tHit = t3; normal = side; }
            if (RaySegment(p - side, q - side, o, d, out float t4) && t4 < tHit) { tHit = t4; normal = -side; }
        }
        if (tHit > maxT) return false;
        normal = normal == Vector2.Zero ? -d : Vector2.Normalize(normal);
        return true;
    }

    /// <summary>
    /// The points where segment p-q enters and leaves a rounded convex core, appended to <paramref name="points"/>.
    /// An end of the segment that lies inside counts only when <paramref name="keepStart"/> / <paramref name="keepEnd"/>
    /// say it is an end of the whole polyline. Returns how many points were added.
    /// </summary>
    public static int SegmentCrossings(Vector2 p, Vector2 q, ReadOnlySpan<Vector2> core, float radius, bool keepStart, bool keepEnd,
        Span<Vector2> points)
    {
        var d = q - p;
        float len = d.Length();
        if (len <= Eps)
        {
            if (keepStart && RaycastConvex(core, radius, p, Vector2.UnitX, 0, out _, out _)) { points[0] = p; return 1; }
            return 0;
        }
        var dir = d / len;
        if (!RaycastConvex(core, radius, p, dir, len, out float tIn, out _)) return 0;
        RaycastConvex(core, radius, q, -dir, len, out float back, out _);
        float tOut = MathF.Max(tIn, len - back);
        int n = 0;
        if (tIn > Eps || keepStart) points[n++] = p + dir * tIn;
        if ((tOut < len - Eps || keepEnd) && (n == 0 || tOut - tIn > Eps)) points[n++] = p + dir * tOut;
        return n;
    }
}
