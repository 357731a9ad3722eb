using System.Numerics;
using Engine.Animation;

namespace Engine.Effects;

/// <summary>How a strip is sized and coloured along its length (0 at its first point, 1 at its last).</summary>
public struct StripStyle
{
    public float StartWidth, EndWidth;  // linear from first to last point unless a curve or per-point widths are given
    public AnimationCurve? WidthCurve;  // replaces start/end widths when it has keys
    public float[]? PointWidths;        // one width per point; replaces both when it has at least one entry per point
    public float WidthMultiplier;
    public Color StartColor, EndColor;  // linear unless a gradient is given
    public ColorGradient? Gradient;

    public static StripStyle Default => new()
    {
        StartWidth = 1f, EndWidth = 1f, WidthMultiplier = 1f, StartColor = FxColor.White, EndColor = FxColor.White,
    };

    public readonly float WidthAt(int i, int count, float t)
    {
        float w;
        if (PointWidths is { } pw && pw.Length >= count) w = pw[i];
        else if (WidthCurve is { Length: > 0 } curve) w = curve.Evaluate(t);
        else w = StartWidth + (EndWidth - StartWidth) * t;
        return w * WidthMultiplier;
    }

    public readonly Color ColorAt(float t) =>
        Gradient != null ? Gradient.Evaluate(t) : FxColor.Lerp(StartColor, EndColor, t);
}

/// <summary>
/// A triangle strip in world space built from a polyline: two vertices per point (left, then right of the
/// direction of travel), each with a colour and a texture coordinate U along the length. Triangles are
/// (2i, 2i+1, 2i+2) and (2i+1, 2i+3, 2i+2). The buffers grow to the largest strip seen and are reused.
/// </summary>
public sealed class StripMesh
{
    private Vector2[] _positions = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private float[] _u = Array.Empty<float>();
    private float[] _distance = Array.Empty<float>();
    private Vector2[] _segment = Array.Empty<Vector2>();

    /// <summary>Mitred corners are limited to this many half-widths so a sharp turn does not spike.</summary>
    public const float MiterLimit = 2f;

    public int VertexCount { get; private set; }
    public int TriangleCount => VertexCount >= 4 ? VertexCount - 2 : 0;
    public ReadOnlySpan<Vector2> Positions => _positions.AsSpan(0, VertexCount);
    public ReadOnlySpan<Color> Colors => _colors.AsSpan(0, VertexCount);
    public ReadOnlySpan<float> U => _u.AsSpan(0, VertexCount);

    public void Clear() => VertexCount = 0;

    /// <summary>
    /// Builds the strip from world points (z is ignored: the strip lies in the drawing plane). Fewer than two
    /// distinct points give no strip. Points that repeat the one before are kept and take the direction before them.
    /// </summary>
    public void Build(ReadOnlySpan<Vector3> points, in StripStyle style)
    {
        VertexCount = 0;
        int n = points.Length;
        if (n < 2) return;
        Ensure(n);

        // Segment directions; a zero-length segment takes the direction before it (or the first real one).
        float total = 0f;
        _distance[0] = 0f;
        int firstReal = -1;
        for (int i = 0; i < n - 1; i++)
        {
            Vector2 d = Flat(points[i + 1]) - Flat(points[i]);
            float len = d.Length();
            total += len;
            _distance[i + 1] = total;
            if (len > 1e-6f) { _segment[i] = d / len; if (firstReal < 0) firstReal = i; }
            else _segment[i] = i > 0 && firstReal >= 0 ? _segment[i - 1] : Vector2.Zero;
        }
        if (firstReal < 0) return;
        for (int i = 0; i < firstReal; i++) _segment[i] = _segment[firstReal];

        for (int i = 0; i < n; i++)
        {
            Vector2 dirIn = _segment[i > 0 ? i - 1 : 0];
            Vector2 dirOut = _segment[i < n - 1 ? i : n - 2];
            float t = _distance[i] / total;
            float half = 0.5f * style.WidthAt(i, n, t);
            Vector2 normal = Perp(SafeNormalize(dirIn + dirOut, dirOut));
            // Mitre: keep the strip's edges parallel to both segments, within the limit.
            float cos = Vector2.Dot(normal, Perp(dirOut));
            float reach = cos > 1f / MiterLimit ? half / cos : half * MiterLimit;
            Color c = style.ColorAt(t);

            Vector2 p = Flat(points[i]);
            int v = VertexCount;
            _positions[v] = p + normal * reach;
            _positions[v + 1] = p - normal * reach;
            _colors[v] = c; _colors[v + 1] = c;
            _u[v] = t; _u[v + 1] = t;
            VertexCount = v + 2;
        }
    }

    private void Ensure(int points)
    {
        if (_distance.Length < points)
        {
            int cap = Math.Max(points, _distance.Length * 2);
            _distance = new float[cap];
            _segment = new Vector2[cap];
            _positions = new Vector2[cap * 2];
            _colors = new Color[cap * 2];
            _u = new float[cap * 2];
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
    private static Vector2 Perp(Vector2 d) => new(-d.Y, d.X);
    private static Vector2 SafeNormalize(Vector2 v, Vector2 fallback) =>
        v.LengthSquared() > 1e-12f ? Vector2.Normalize(v) : fallback;
}
