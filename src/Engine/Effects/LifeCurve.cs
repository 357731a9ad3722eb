using System.Numerics;

namespace Engine.Effects;
using Color = System.Numerics.Vector4;

/// <summary>
/// A piecewise-linear curve over 0..1 (a particle's age over its lifetime, or the distance along a line
/// or trail). Keys are (time, value) pairs in rising time; outside the keys the end values hold. With no
/// keys it answers 1, so an unset curve leaves what it multiplies alone.
/// </summary>
public sealed class LifeCurve
{
    public float[] Times = Array.Empty<float>();
    public float[] Values = Array.Empty<float>();

    public LifeCurve() { }

    public LifeCurve(float[] times, float[] values) { Times = times; Values = values; }

    public static LifeCurve Constant(float v) => new(new[] { 0f }, new[] { v });
    public static LifeCurve Linear(float start, float end) => new(new[] { 0f, 1f }, new[] { start, end });

    public float Evaluate(float t)
    {
        var times = Times; var values = Values;
        int n = Math.Min(times.Length, values.Length);
        if (n == 0) return 1f;
        if (t <= times[0] || n == 1) return values[0];
        for (int i = 1; i < n; i++)
        {
            if (t <= times[i])
            {
                float span = times[i] - times[i - 1];
                float f = span > 0f ? (t - times[i - 1]) / span : 1f;
                return values[i - 1] + (values[i] - values[i - 1]) * f;
            }
        }
        return values[n - 1];
    }
}

/// <summary>
/// A colour gradient over 0..1, linear between keys in rising time, end colours held outside them.
/// With no keys it answers white, so an unset gradient leaves the colour it multiplies alone.
/// </summary>
public sealed class ColorGradient
{
    public float[] Times = Array.Empty<float>();
    public Color[] Colors = Array.Empty<Color>();

    public ColorGradient() { }

    public ColorGradient(float[] times, Color[] colors) { Times = times; Colors = colors; }

    public static ColorGradient Linear(Color start, Color end) => new(new[] { 0f, 1f }, new[] { start, end });

    public Color Evaluate(float t)
    {
        var times = Times; var colors = Colors;
        int n = Math.Min(times.Length, colors.Length);
        if (n == 0) return FxColor.White;
        if (t <= times[0] || n == 1) return colors[0];
        for (int i = 1; i < n; i++)
        {
            if (t <= times[i])
            {
                float span = times[i] - times[i - 1];
                float f = span > 0f ? (t - times[i - 1]) / span : 1f;
                return FxColor.Lerp(colors[i - 1], colors[i], f);
            }
        }
        return colors[n - 1];
    }
}

/// <summary>Colour arithmetic the effects share, kept in one place.</summary>
internal static class FxColor
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static Color Lerp(Color a, Color b, float t) => Color.Lerp(a, b, t);
    public static Color Mul(Color a, Color b) => a * b;
    public static float Alpha(Color c) => c.W;
    public static Color WithAlpha(Color c, float a) => new(c.X, c.Y, c.Z, a);
}
