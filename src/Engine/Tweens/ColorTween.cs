/*
 * Blends colours channel by channel, alpha included, through arithmetic overrides for the
 * ValueTween base.
 */
namespace Engine.Tweens;

public sealed class ColorTween : ValueTween<Color>
{
    public ColorTween(Func<Color> getter, Action<Color> setter, Color end, float duration) : base(getter, setter, end, duration) { }
    /// <summary>
    /// Unclamped t: 1.5 carries a channel past its end, 0.2 to 0.8 giving 1.1.
    /// </summary>
    protected override Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    protected override Color Add(Color a, Color b) => a + b;
    /// <summary>
    /// Differences keep their sign: 0.25 - 0.75 passes -0.5.
    /// </summary>
    protected override Color Sub(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    protected override Color Scale(Color a, float k) => a * k;
}
