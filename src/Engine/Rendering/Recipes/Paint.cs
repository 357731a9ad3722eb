using System.Numerics;

namespace Engine.Rendering.Recipes;

/// <summary>A colour stop of a gradient: position 0..1 and colour.</summary>
public readonly record struct GradientStop(float At, Color32 Color);

/// <summary>How a shape is filled: the colour at a pixel point, premultiplied, components 0..1.</summary>
public abstract class Paint
{
    public abstract Vector4 ColorAt(Vector2 p);

    public static Vector4 Premultiply(Color32 c)
    {
        float a = c.A / 255f;
        return new Vector4(c.R / 255f * a, c.G / 255f * a, c.B / 255f * a, a);
    }
}

public sealed class SolidPaint(Color32 color) : Paint
{
    private readonly Vector4 _c = Premultiply(color);
    public Color32 Color { get; } = color;
    public override Vector4 ColorAt(Vector2 p) => _c;
}

/// <summary>Shared stop lookup: ends clamp, colours mix premultiplied so a fade to clear has no dark fringe.</summary>
public abstract class GradientPaint : Paint
{
    private readonly float[] _at;
    private readonly Vector4[] _colors;

    protected GradientPaint(IReadOnlyList<GradientStop> stops)
    {
        if (stops.Count == 0) throw new ArgumentException("a gradient needs at least one stop");
        var sorted = stops.OrderBy(s => s.At).ToArray();
        _at = sorted.Select(s => s.At).ToArray();
        _colors = sorted.Select(s => Premultiply(s.Color)).ToArray();
    }

    protected Vector4 Sample(float t)
    {
        if (t <= _at[0]) return _colors[0];
        for (int i = 1; i < _at.Length; i++)
        {
            if (t <= _at[i])
            {
                float span = _at[i] - _at[i - 1];
                float f = span > 0 ? (t - _at[i - 1]) / span : 1f;
                return Vector4.Lerp(_colors[i - 1], _colors[i], f);
            }
        }
        return _colors[^1];
    }
}

/// <summary>A gradient along the line from <c>from</c> (t = 0) to <c>to</c> (t = 1).</summary>
public sealed class LinearGradientPaint(Vector2 from, Vector2 to, IReadOnlyList<GradientStop> stops) : GradientPaint(stops)
{
    private readonly Vector2 _from = from, _axis = to - from;
    public override Vector4 ColorAt(Vector2 p)
    {
        float len2 = _axis.LengthSquared();
        return Sample(len2 > 0 ? Vector2.Dot(p - _from, _axis) / len2 : 0f);
    }
}

/// <summary>A gradient from the centre (t = 0) out to the radius (t = 1).</summary>
public sealed class RadialGradientPaint(Vector2 centre, float radius, IReadOnlyList<GradientStop> stops) : GradientPaint(stops)
{
    public override Vector4 ColorAt(Vector2 p) => Sample(radius > 0 ? Vector2.Distance(p, centre) / radius : 0f);
}
