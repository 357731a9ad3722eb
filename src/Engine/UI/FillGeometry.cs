using System.Numerics;

namespace Engine.UI;

public enum ImageFillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts: left/right for horizontal, bottom/top for vertical, top/right/bottom/left for radial.</summary>
public enum FillOrigin { Left = 0, Right = 1, Bottom = 2, Top = 3, RadialTop = 4, RadialRight = 5, RadialBottom = 6, RadialLeft = 7 }

/// <summary>
/// Triangles of a partly filled image, as positions in the rect and texture coordinates 0..1 across it
/// (0,0 lower-left). A radial fill sweeps a fan from the centre, clipped to the rect's edge.
/// </summary>
public static class FillGeometry
{
    /// <summary>Room for the largest result (a radial fan crossing every corner).</summary>
    public const int MaxVertices = 18;

    /// <summary>Writes a triangle list; returns the vertex count (0 when nothing shows).</summary>
    public static int Build(in UIRect rect, ImageFillMethod method, FillOrigin origin, float amount, bool clockwise, Span<Vector2> pos, Span<Vector2> uv)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f || rect.Width <= 0 || rect.Height <= 0) return 0;
        float u0 = 0, u1 = 1, v0 = 0, v1 = 1;
        switch (method)
        {
            case ImageFillMethod.Horizontal:
                if (origin == FillOrigin.Right) u0 = 1 - amount; else u1 = amount;
                return Quad(rect, u0, v0, u1, v1, pos, uv);
            case ImageFillMethod.Vertical:
                if (origin == FillOrigin.Top) v0 = 1 - amount; else v1 = amount;
                return Quad(rect, u0, v0, u1, v1, pos, uv);
            default:
                if (amount >= 1f) return Quad(rect, 0, 0, 1, 1, pos, uv);
                return Radial(rect, origin, amount, clockwise, pos, uv);
        }
    }

    private static int Quad(in UIRect r, float u0, float v0, float u1, float v1, Span<Vector2> pos, Span<Vector2> uv)
    {
        var a = new Vector2(u0, v0); var b = new Vector2(u1, v0); var c = new Vector2(u1, v1); var d = new Vector2(u0, v1);
        Put(r, 0, a, b, c, pos, uv);
        Put(r, 3, a, c, d, pos, uv);
        return 6;
    }

    private static void Put(in UIRect r, int at, Vector2 a, Vector2 b, Vector2 c, Span<Vector2> pos, Span<Vector2> uv)
    {
        uv[at] = a; uv[at + 1] = b; uv[at + 2] = c;
        pos[at] = r.Min + a * r.Size; pos[at + 1] = r.Min + b * r.Size; pos[at + 2] = r.Min + c * r.Size;
    }

    // Works in the unit square (centre 0.5, 0.5); angles in turns, 0 = start direction.
    private static int Radial(in UIRect r, FillOrigin origin, float amount, bool clockwise, Span<Vector2> pos, Span<Vector2> uv)
    {
        float startAngle = origin switch // radians, counter-clockwise from +x
        {
            FillOrigin.RadialRight or FillOrigin.Right => 0f,
            FillOrigin.RadialBottom or FillOrigin.Bottom => -MathF.PI / 2,
            FillOrigin.RadialLeft or FillOrigin.Left => MathF.PI,
            _ => MathF.PI / 2,
        };
        float dir = clockwise ? -1f : 1f;
        float sweep = amount * MathF.PI * 2;
        var centre = new Vector2(0.5f, 0.5f);
        int n = 0;
        var prev = Edge(startAngle);
        // Step through the eight half-sides' boundaries: corners sit at odd multiples of 45°.
        float a = 0;
        while (a < sweep)
        {
            float cur = startAngle + dir * a;
            float nextCorner = NextCornerDistance(cur, dir);
            float step = Math.Min(nextCorner, sweep - a);
            if (step <= 1e-6f) step = Math.Min(sweep - a, 1e-3f);
            a += step;
            var p = Edge(startAngle + dir * a);
            if (clockwise) Put(r, n, centre, p, prev, pos, uv); else Put(r, n, centre, prev, p, pos, uv);
            n += 3;
            prev = p;
            if (n + 3 > MaxVertices) break;
        }
        return n;
    }

    private static float NextCornerDistance(float angle, float dir)
    {
        const float q = MathF.PI / 2;
        // corners at 45° + k·90°
        float rel = (angle - MathF.PI / 4) / q;
        float k = dir > 0 ? MathF.Floor(rel + 1e-4f) + 1 : MathF.Ceiling(rel - 1e-4f) - 1;
        float target = MathF.PI / 4 + k * q;
        return MathF.Abs(target - angle);
    }

    /// <summary>Where a ray from the unit square's centre at this angle meets its edge.</summary>
    private static Vector2 Edge(float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        float m = Math.Max(MathF.Abs(c), MathF.Abs(s));
        return new Vector2(0.5f + 0.5f * c / m, 0.5f + 0.5f * s / m);
    }
}
