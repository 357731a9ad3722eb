
namespace Engine.Effects;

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
    public static readonly Color White = Color.White;
    public static Color Lerp(Color a, Color b, float t) => Color.Lerp(a, b, t);
    public static Color Mul(Color a, Color b) => a * b;
    public static Color WithAlpha(Color c, float a) => c.WithAlpha(a);
}
