using System.Numerics;

namespace Engine.Tweens;

/// <summary>
/// A tween of one value through a getter and a setter. The start value is read when the delay has
/// passed unless <see cref="From"/> fixed it; <see cref="Relative"/> makes the end an offset from the start.
/// </summary>
public abstract class ValueTween<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private bool _fromSet;
    private bool _relative;

    public T StartValue { get; protected set; }
    public T EndValue { get; protected set; }

    protected ValueTween(Func<T> getter, Action<T> setter, T end, float duration)
    {
        _getter = getter;
        _setter = setter;
        EndValue = end;
        Duration = MathF.Max(0f, duration);
    }

    /// <summary>Starts from <paramref name="start"/> instead of the value found when the tween starts.</summary>
    public ValueTween<T> From(T start)
    {
        if (HasStarted) return this;
        StartValue = start;
        _fromSet = true;
        return this;
    }

    /// <summary>The end value counts as an offset from the start value.</summary>
    public ValueTween<T> Relative(bool relative = true)
    {
        if (!HasStarted) _relative = relative;
        return this;
    }

    protected T Read() => _getter();

    protected override void Startup()
    {
        if (!_fromSet) StartValue = _getter();
        if (_relative) EndValue = Add(StartValue, EndValue);
        AfterStartup();
    }

    protected virtual void AfterStartup() { }

    protected override void ApplyAt(float position, float progress, int loop)
    {
        T v = Lerp(StartValue, EndValue, EaseAt(progress));
        if (LoopType == LoopType.Incremental && loop > 0) v = Add(v, Scale(Sub(EndValue, StartValue), loop));
        Write(v);
    }

    protected virtual void Write(T value) => _setter(value);
    protected void WriteRaw(T value) => _setter(value);

    protected abstract T Lerp(T a, T b, float t);
    protected abstract T Add(T a, T b);
    protected abstract T Sub(T a, T b);
    protected abstract T Scale(T a, float k);
}

public sealed class FloatTween : ValueTween<float>
{
    public FloatTween(Func<float> getter, Action<float> setter, float end, float duration) : base(getter, setter, end, duration) { }
    protected override float Lerp(float a, float b, float t) => a + (b - a) * t;
    protected override float Add(float a, float b) => a + b;
    protected override float Sub(float a, float b) => a - b;
    protected override float Scale(float a, float k) => a * k;
}

public sealed class Vector2Tween : ValueTween<Vector2>
{
    public Vector2Tween(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) : base(getter, setter, end, duration) { }
    protected override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    protected override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    protected override Vector2 Sub(Vector2 a, Vector2 b) => a - b;
    protected override Vector2 Scale(Vector2 a, float k) => a * k;
}

/// <summary>Which parts of a 3D value a tween writes; the others keep whatever they hold at each frame.</summary>
[Flags]
public enum Axis { None = 0, X = 1, Y = 2, Z = 4, All = X | Y | Z }

public class Vector3Tween : ValueTween<Vector3>
{
    private readonly Axis _axes;

    public Vector3Tween(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, Axis axes = Axis.All)
        : base(getter, setter, end, duration)
    {
        _axes = axes == Axis.None ? Axis.All : axes;
    }

    public Axis Axes => _axes;

    protected override void Write(Vector3 value)
    {
        if (_axes != Axis.All)
        {
            var cur = Read();
            if ((_axes & Axis.X) != 0) cur.X = value.X;
            if ((_axes & Axis.Y) != 0) cur.Y = value.Y;
            if ((_axes & Axis.Z) != 0) cur.Z = value.Z;
            value = cur;
        }
        WriteRaw(value);
    }

    protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    protected override Vector3 Sub(Vector3 a, Vector3 b) => a - b;
    protected override Vector3 Scale(Vector3 a, float k) => a * k;
}

/// <summary>
/// Euler angles in degrees. Unless told to go beyond 360, each angle takes the short way round
/// (350° to 10° turns 20°, not 340°).
/// </summary>
public sealed class EulerTween : Vector3Tween
{
    private readonly bool _beyond360;

    public EulerTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, bool beyond360 = false)
        : base(getter, setter, end, duration)
    {
        _beyond360 = beyond360;
    }

    protected override void AfterStartup()
    {
        if (_beyond360) return;
        var s = StartValue;
        var e = EndValue;
        s.X = e.X - ShortDelta(s.X, e.X);
        s.Y = e.Y - ShortDelta(s.Y, e.Y);
        s.Z = e.Z - ShortDelta(s.Z, e.Z);
        StartValue = s;
    }

    /// <summary>The turn from a to b in -180..180.</summary>
    private static float ShortDelta(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }
}
