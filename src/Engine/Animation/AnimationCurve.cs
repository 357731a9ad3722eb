namespace Engine.Animation;

/// <summary>One point of a curve. Tangents are slopes (value per second) and only count in <see cref="CurveInterpolation.Tangents"/>.</summary>
public struct Keyframe
{
    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;

    public Keyframe(float time, float value) { Time = time; Value = value; InTangent = 0f; OutTangent = 0f; }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent;
    }
}

/// <summary>How the value runs between two keys.</summary>
public enum CurveInterpolation
{
    /// <summary>Cubic Hermite through the keys' own tangents; an infinite tangent holds the left key's value (a step).</summary>
    Tangents,
    /// <summary>Straight lines between keys.</summary>
    Linear,
    /// <summary>Cubic with tangents worked out from the neighbours; flat at the first and last key.</summary>
    Smooth,
    /// <summary>Holds each key's value until the next key.</summary>
    Constant,
}

/// <summary>What the curve answers before its first or after its last key.</summary>
public enum CurveWrap
{
    /// <summary>Holds the first (or last) key's value.</summary>
    Clamp,
    /// <summary>Repeats the curve from its first key.</summary>
    Loop,
    /// <summary>Runs the curve back and forth.</summary>
    PingPong,
}

/// <summary>
/// A value over time made of keyframes. Used on its own (shot motion, scale and spin curves, shared
/// behaviour-tree curves), as a custom tween ease and as the tracks of animation clips. Plain public
/// fields so that content files can fill it; keys may come in any order and are sorted on first use.
/// </summary>
public sealed class AnimationCurve
{
    public Keyframe[] Keys = Array.Empty<Keyframe>();
    public CurveInterpolation Interpolation = CurveInterpolation.Tangents;
    public CurveWrap PreWrap = CurveWrap.Clamp;
    public CurveWrap PostWrap = CurveWrap.Clamp;

    // The array last checked for order; a new array (content load, code) is checked again.
    private Keyframe[]? _checked;
    private int _lastSegment;

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys) { Keys = keys; }

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    public static AnimationCurve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>Flat at both ends: a smooth step from v0 to v1.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public int Length => Keys.Length;

    /// <summary>Time of the last key minus time of the first (0 for fewer than two keys).</summary>
    public float Duration
    {
        get
        {
            EnsureSorted();
            return Keys.Length < 2 ? 0f : Keys[^1].Time - Keys[0].Time;
        }
    }

    public void AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void AddKey(Keyframe key)
    {
        var keys = new Keyframe[Keys.Length + 1];
        Array.Copy(Keys, keys, Keys.Length);
        keys[^1] = key;
        Keys = keys;
    }

    /// <summary>A copy with its own key array.</summary>
    public AnimationCurve Clone() => new()
    {
        Keys = (Keyframe[])Keys.Clone(), Interpolation = Interpolation, PreWrap = PreWrap, PostWrap = PostWrap,
    };

    public float Evaluate(float time)
    {
        var keys = Keys;
        if (keys == null || keys.Length == 0) return 0f;
        EnsureSorted();
        keys = Keys;
        if (keys.Length == 1) return keys[0].Value;
        if (float.IsNaN(time)) return keys[0].Value;

        float first = keys[0].Time, last = keys[^1].Time, span = last - first;
        if (time < first) time = Wrap(time, first, span, PreWrap);
        else if (time > last) time = Wrap(time, first, span, PostWrap);
        if (time <= first) return keys[0].Value;
        if (time >= last) return keys[^1].Value;

        int i = FindSegment(keys, time);
        ref readonly var a = ref keys[i];
        ref readonly var b = ref keys[i + 1];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        float s = (time - a.Time) / dt;

        switch (Interpolation)
        {
            case CurveInterpolation.Linear:
                return LineBetween(a, b, time);
            case CurveInterpolation.Constant:
                return a.Value;
            case CurveInterpolation.Smooth:
                return Hermite(a.Value, b.Value, AutoSlope(keys, i), AutoSlope(keys, i + 1), dt, s);
            default:
                if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
                return Hermite(a.Value, b.Value, a.OutTangent, b.InTangent, dt, s);
        }
    }

    private static float Wrap(float time, float first, float span, CurveWrap wrap)
    {
        if (span <= 0f || wrap == CurveWrap.Clamp) return time;
        float local = time - first;
        if (wrap == CurveWrap.Loop)
        {
            local -= MathF.Floor(local / span) * span;
            return first + local;
        }
        float period = span * 2f;
        local -= MathF.Floor(local / period) * period;
        return first + (local <= span ? local : period - local);
    }

    private int FindSegment(Keyframe[] keys, float time)
    {
        int n = keys.Length;
        int cached = _lastSegment;
        if (cached >= 0 && cached < n - 1 && keys[cached].Time <= time && time < keys[cached + 1].Time) return cached;
        int lo = 0, hi = n - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid - 1;
        }
        _lastSegment = lo;
        return lo;
    }

    private static float AutoSlope(Keyframe[] keys, int i)
    {
        if (i <= 0 || i >= keys.Length - 1) return 0f;
        float dt = keys[i + 1].Time - keys[i - 1].Time;
        return dt > 0f ? (keys[i + 1].Value - keys[i - 1].Value) / dt : 0f;
    }

    private static float Hermite(float v0, float v1, float m0, float m1, float dt, float s)
    {
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * v0 + h10 * dt * m0 + h01 * v1 + h11 * dt * m1;
    }

    /// <summary>
    /// Two keys joined by a straight line, in time order (put in order first, as <see cref="Evaluate"/> does): strictly
    /// between their times the curve is <see cref="LineBetween"/> of them. A caller working many values out in a loop
    /// calls that itself.
    /// </summary>
    internal bool IsLinearPair(out Keyframe a, out Keyframe b)
    {
        EnsureSorted();
        var keys = Keys;
        if (keys.Length != 2 || Interpolation != CurveInterpolation.Linear) { a = b = default; return false; }
        (a, b) = (keys[0], keys[1]);
        return true;
    }

    /// <summary>The straight line's value between two keys of different times: the one sum for the curve and its callers.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static float LineBetween(in Keyframe a, in Keyframe b, float time) =>
        a.Value + (b.Value - a.Value) * ((time - a.Time) / (b.Time - a.Time));

    private void EnsureSorted()
    {
        var keys = Keys;
        if (ReferenceEquals(keys, _checked)) return;
        for (int i = 1; i < keys.Length; i++)
        {
            if (keys[i].Time < keys[i - 1].Time)
            {
                // Sort a copy so that an array shared with other curves keeps its order.
                var sorted = (Keyframe[])keys.Clone();
                Array.Sort(sorted, static (x, y) => x.Time.CompareTo(y.Time));
                Keys = keys = sorted;
                break;
            }
        }
        _checked = keys;
        _lastSegment = 0;
    }
}
