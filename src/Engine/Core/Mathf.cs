/*
 * Stateless helpers that mostly build on one another: the clamps bound the interpolation factors,
 * and the angle functions wrap through Repeat before they interpolate or step.
 */
namespace Engine;

/// <summary>Float maths in the forms game code expects (angles in degrees).</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1.1920929E-07f;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends answer 0 instead of dividing by zero; reversed ends work too, so (10, 0, 2.5)
    /// gives 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    /// <summary>t wrapped into [0, length).</summary>
    public static float Repeat(float t, float length)
    {
        if (length <= 0f) return 0f;
        // Floor rounds down, so negatives wrap upward: -90 over 360 gives 270. The clamp catches
        // rounding error at the ends.
        return Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    }

    /// <summary>t bounced between 0 and length.</summary>
    public static float PingPong(float t, float length)
    {
        if (length <= 0f) return 0f;
        t = Repeat(t, length * 2f);
        // For t = 7 and length 5, the wrap over 10 keeps 7 and the fold gives 3.
        return length - MathF.Abs(t - length);
    }

    /// <summary>Hermite interpolation between from and to (t clamped).</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }

    /// <summary>
    /// Snapping within maxDelta prevents overshoot; a negative maxDelta moves away from the target.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Shortest signed difference from current to target, in degrees (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        // From 350 to 10, -340 wraps to 20; from 10 to 350, 340 becomes -20.
        var d = Repeat(target - current, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }

    /// <summary>
    /// The result is not wrapped: halfway from 350 to 10 is 360.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);
    public static float MoveTowardsAngle(float current, float target, float maxDelta) =>
        MoveTowards(current, current + DeltaAngle(current, target), maxDelta);

    /// <summary>
    /// Tolerance grows with magnitude; the Epsilon floor takes over near zero.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    /// <summary>
    /// Zero counts as positive, unlike MathF.Sign.
    /// </summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;
    /// <summary>
    /// Ties go to the even neighbour: 0.5 gives 0, 1.5 gives 2.
    /// </summary>
    public static int RoundToInt(float f) => (int)MathF.Round(f, MidpointRounding.ToEven);
    public static int FloorToInt(float f) => (int)MathF.Floor(f);
    public static int CeilToInt(float f) => (int)MathF.Ceiling(f);
}
