using System.Numerics;

namespace Engine.Tweens;

/// <summary>
/// A shake of a 3D value (a position): about <c>vibrato × duration</c> swings, each roughly opposite to
/// the one before (turned by up to ±randomness degrees), sized by the strength vector and shrinking to
/// nothing when fading out; it ends back at zero offset. The offset is added to the value as a change
/// per frame, so two shakes at once add up and the value ends where it would have been without them.
/// The swings are drawn from the random source given at creation, so a seeded source replays them.
/// </summary>
public sealed class ShakeTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Func<float> _random01;
    private Vector3[] _points = Array.Empty<Vector3>();
    private Vector3 _applied;

    public Vector3 Strength { get; }
    public int Vibrato { get; }
    public float Randomness { get; }
    public bool FadeOut { get; }

    /// <param name="random01">Uniform numbers in [0, 1): pass the game's seeded random source.</param>
    public ShakeTween(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato, float randomness, bool fadeOut, Func<float> random01)
    {
        _getter = getter;
        _setter = setter;
        _random01 = random01;
        Duration = MathF.Max(0f, duration);
        Strength = strength;
        Vibrato = Math.Max(1, vibrato);
        Randomness = Math.Clamp(randomness, 0f, 180f);
        FadeOut = fadeOut;
        Ease = Ease.Linear;
    }

    /// <summary>The offsets the shake passes through: zero, the swings, zero.</summary>
    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>The offset at the current time.</summary>
    public Vector3 Offset => _applied;

    protected override void Startup() => _points = BuildPoints(Duration, Strength, Vibrato, Randomness, FadeOut, _random01);

    public static Vector3[] BuildPoints(float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, Func<float> random01)
    {
        int swings = Math.Max(2, (int)(vibrato * duration));
        var points = new Vector3[swings + 2];
        float angle = random01() * 360f;
        for (int i = 0; i < swings; i++)
        {
            if (i > 0) angle = angle + 180f + (random01() * 2f - 1f) * randomness;
            float size = fadeOut ? (swings - i) / (float)swings : 1f;
            float rad = angle * MathF.PI / 180f;
            float z = strength.Z != 0f ? (random01() * 2f - 1f) * strength.Z * size : 0f;
            points[i + 1] = new Vector3(MathF.Cos(rad) * strength.X * size, MathF.Sin(rad) * strength.Y * size, z);
        }
        return points;
    }

    protected override void ApplyAt(float position, float progress, int loop)
    {
        Vector3 offset = Vector3.Zero;
        int segments = _points.Length - 1;
        if (segments > 0 && progress < 1f)
        {
            float f = EaseAt(progress) * segments;
            int i = Math.Clamp((int)f, 0, segments - 1);
            offset = Vector3.Lerp(_points[i], _points[i + 1], f - i);
        }
        var delta = offset - _applied;
        _applied = offset;
        if (delta != Vector3.Zero) _setter(_getter() + delta);
    }
}
