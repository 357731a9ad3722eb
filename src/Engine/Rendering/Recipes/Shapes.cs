/*
 * Gives the CPU rasterizer its geometry: for each layer it takes the shape's GetBounds box, widens
 * it by a pixel, and calls Distance at the pixel centres inside. The result is used as a length,
 * not only as a sign: values within half a pixel of zero become soft edges, and the outline band
 * comes from adding its width to the distance. The turned shapes rotate the query point into their
 * own frame and measure there, with sine and cosine worked out once in the constructor. The
 * point-based shapes take the nearest of their segments.
 */
using System.Numerics;

namespace Engine.Rendering.Recipes;

/// <summary>
/// A recipe shape as a signed distance in pixels (negative inside). Coordinates are the sprite's
/// pixels, (0, 0) at the top-left corner, y down; a pixel's centre is at (x + 0.5, y + 0.5).
/// </summary>
public abstract class RecipeShape
{
    /// <summary>Signed distance from p to the edge, in pixels.</summary>
    public abstract float Distance(Vector2 p);

    /// <summary>A box that holds every point with a distance below zero.</summary>
    public abstract void GetBounds(out Vector2 min, out Vector2 max);

    /// <summary>
    /// Turns the point back by the shape's angle, so the shape can be measured unrotated about the
    /// origin. With y down, a positive angle turns the shape clockwise on screen.
    /// </summary>
    protected static Vector2 Rotate(Vector2 p, Vector2 centre, float cos, float sin)
    {
        var d = p - centre;
        return new Vector2(d.X * cos + d.Y * sin, -d.X * sin + d.Y * cos);
    }
}

public sealed class CircleShape(Vector2 centre, float radius) : RecipeShape
{
    public Vector2 Centre { get; } = centre;
    public float Radius { get; } = radius;
    public override float Distance(Vector2 p) => Vector2.Distance(p, Centre) - Radius;
    public override void GetBounds(out Vector2 min, out Vector2 max)
    {
        min = Centre - new Vector2(Radius); max = Centre + new Vector2(Radius);
    }
}

public sealed class EllipseShape : RecipeShape
{
    private readonly Vector2 _centre, _radii;
    private readonly float _cos, _sin;

    public EllipseShape(Vector2 centre, Vector2 radii, float rotationDegrees)
    {
        _centre = centre;
        // The floor keeps the divisions by the radii in Distance finite when a radius is zero or
        // negative.
        _radii = Vector2.Max(radii, new Vector2(0.01f));
        float a = rotationDegrees * MathF.PI / 180f;
        _cos = MathF.Cos(a); _sin = MathF.Sin(a);
    }

    public override float Distance(Vector2 p)
    {
        var q = Rotate(p, _centre, _cos, _sin);
        // First-order distance: the implicit value divided by its gradient length.
        float k0 = (q / _radii).Length();
        // Exact on the axes, approximate elsewhere: radii (4, 2) and q (6, 0) give k0 1.5 and k1
        // 0.375, so 1.5 * 0.5 / 0.375 = 2.
        float k1 = (q / (_radii * _radii)).Length();
        // At the centre both lengths are 0 and the quotient would be NaN; the nearest edge there
        // is the smaller radius away.
        if (k1 < 1e-6f) return -MathF.Min(_radii.X, _radii.Y);
        return k0 * (k0 - 1f) / k1;
    }

    public override void GetBounds(out Vector2 min, out Vector2 max)
    {
        // The larger radius both ways holds the ellipse at any rotation.
        float r = MathF.Max(_radii.X, _radii.Y);
        min = _centre - new Vector2(r); max = _centre + new Vector2(r);
    }
}

/// <summary>A rectangle given by its top-left corner and size, turned about its centre, with optional round corners.</summary>
public sealed class RectShape : RecipeShape
{
    private readonly Vector2 _centre, _half;
    private readonly float _corner, _cos, _sin;

    public RectShape(float x, float y, float width, float height, float cornerRadius, float rotationDegrees)
    {
        _half = new Vector2(MathF.Abs(width) / 2f, MathF.Abs(height) / 2f);
        _centre = new Vector2(x, y) + _half;
        // A corner larger than the shorter half side is cut to it, which makes that side a half
        // circle.
        _corner = Math.Clamp(cornerRadius, 0f, MathF.Min(_half.X, _half.Y));
        float a = rotationDegrees * MathF.PI / 180f;
        _cos = MathF.Cos(a); _sin = MathF.Sin(a);
    }

    public override float Distance(Vector2 p)
    {
        // Folds the point into one quadrant, measured from the corner circle's centre. For 10 by 6
        // with corner 2, a point 6 right of the centre gives q (3, -1) and distance 3 + 0 - 2 = 1;
        // the centre itself gives (-3, -1) and -3.
        var q = Vector2.Abs(Rotate(p, _centre, _cos, _sin)) - _half + new Vector2(_corner);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - _corner;
    }

    public override void GetBounds(out Vector2 min, out Vector2 max)
    {
        // Half the diagonal reaches the corners at any rotation.
        float r = _half.Length();
        min = _centre - new Vector2(r); max = _centre + new Vector2(r);
    }
}

/// <summary>A closed polygon (any winding; self-crossing ones fill by the even-odd rule).</summary>
public sealed class PolygonShape : RecipeShape
{
    private readonly Vector2[] _points;

    public PolygonShape(Vector2[] points)
    {
        if (points.Length < 3) throw new ArgumentException("a polygon needs at least 3 points");
        _points = points;
    }

    public override float Distance(Vector2 p)
    {
        var v = _points;
        float d = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        // j trails i and starts at the last point, so the closing edge is included.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            float t = Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, (w - e * t).LengthSquared());
            // Counts edges crossed by a ray towards +x. The strict test on both ends counts a
            // vertex shared by two passing edges once and skips level edges, so the division never
            // meets a zero height.
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) &&
                p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        float dist = MathF.Sqrt(d);
        return inside ? -dist : dist;
    }

    public override void GetBounds(out Vector2 min, out Vector2 max)
    {
        min = max = _points[0];
        foreach (var q in _points) { min = Vector2.Min(min, q); max = Vector2.Max(max, q); }
    }
}

/// <summary>A band between two circles: outer radius and band width.</summary>
public sealed class RingShape(Vector2 centre, float radius, float width) : RecipeShape
{
    /// <summary>
    /// Distance to the band's middle circle, less half the width: radius 10 and width 4 give 1 both
    /// at 11 from the centre and at 5, in the hole.
    /// </summary>
    public override float Distance(Vector2 p) =>
        MathF.Abs(Vector2.Distance(p, centre) - (radius - width / 2f)) - width / 2f;
    public override void GetBounds(out Vector2 min, out Vector2 max)
    {
        min = centre - new Vector2(radius); max = centre + new Vector2(radius);
    }
}

/// <summary>An open polyline of a given width with round ends and joins.</summary>
public sealed class LineShape : RecipeShape
{
    private readonly Vector2[] _points;
    private readonly float _halfWidth;

    public LineShape(Vector2[] points, float width)
    {
        if (points.Length < 2) throw new ArgumentException("a line needs at least 2 points");
        _points = points;
        _halfWidth = MathF.Max(width, 0.01f) / 2f;
    }

    public override float Distance(Vector2 p)
    {
        float d = float.MaxValue;
        for (int i = 0; i + 1 < _points.Length; i++)
        {
            var a = _points[i];
            var e = _points[i + 1] - a;
            var w = p - a;
            float len2 = Vector2.Dot(e, e);
            // A repeated point makes a zero-length segment, which is measured as a single point
            // instead of dividing by zero.
            float t = len2 > 0 ? Math.Clamp(Vector2.Dot(w, e) / len2, 0f, 1f) : 0f;
            d = MathF.Min(d, (w - e * t).LengthSquared());
        }
        // Taking the width off the nearest distance rounds ends and joins, and overlapping
        // segments merge into one shape.
        return MathF.Sqrt(d) - _halfWidth;
    }

    public override void GetBounds(out Vector2 min, out Vector2 max)
    {
        min = max = _points[0];
        foreach (var q in _points) { min = Vector2.Min(min, q); max = Vector2.Max(max, q); }
        min -= new Vector2(_halfWidth); max += new Vector2(_halfWidth);
    }
}
