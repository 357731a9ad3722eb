/*
 * Runs a linear tween on a 4-vector that a subclass maps to its own fields and target. Awake reads
 * the target and may start the tween, OnStart shows the first step and Update adds a step per
 * frame. At either end Update holds the value and schedules the pass-end call, which begins the
 * next pass through PositiveEvent or NegativeEvent, or stops. OnTime rises on a forward pass and
 * falls on a backward one.
 */
using System.Numerics;
using Engine;

namespace Game.UI;

/// <summary>
/// A value moved linearly from a start to an end value in <see cref="EasyTweenBase.time"/> seconds. The
/// members keep their values in their own named fields; the algorithm works on them as 4-vectors.
/// </summary>
public abstract class ContinuousEasyTween : EasyTweenBase
{
    private bool _broken;

    protected abstract Vector4 Current { get; set; }
    protected abstract Vector4 StartValue { get; }
    protected abstract Vector4 EndValue { get; }
    protected abstract Vector4 Aim { get; set; }
    /// <summary>Writes the current value to the target.</summary>
    protected abstract void Apply();
    /// <summary>Reads the target's value into the current value.</summary>
    protected abstract void ReadTarget();

    protected override void Awake()
    {
        if (time == 0f)
        {
            // The steps divide by time, so a zero length blocks starts, updates and pos writes
            // from here on.
            _broken = true;
            Log.Error("time参数不能为0");
            return;
        }
        ReadTarget();
        AutoStart();
    }

    /// <summary>
    /// The limit is a squared distance, so vectors within about 0.00001 of each other count as
    /// equal despite float rounding.
    /// </summary>
    private static bool Same(Vector4 a, Vector4 b) => Vector4.DistanceSquared(a, b) < 1e-10f;

    protected override void OnStart()
    {
        if (_broken) return;
        DropPassEnd();
        if (Type == AnimatorType.无动画)
        {
            Current = EndValue;
            Apply();
            return;
        }
        float dt = Time.DeltaTime;
        OnTime = 0f;
        TweenNum = 0;
        isEnd = false;
        Aim = EndValue - StartValue;
        Current = StartValue + Aim * (dt / time);
        Apply();
        OnTime += dt;
        TweenNum = 1;
        StartedLog();
    }

    protected override void OnStop()
    {
        DropPassEnd();
        OnTime = 0f;
        Aim = EndValue - StartValue;
        isEnd = true;
    }

    protected override void Update()
    {
        if (isEnd || _broken) return;
        float dt = Time.DeltaTime;
        if (OnTime >= time)
        {
            Current = EndValue;
            Apply();
            SchedulePassEnd();
        }
        else if (OnTime <= 0f)
        {
            Current = StartValue;
            Apply();
            SchedulePassEnd();
        }
        else
        {
            var aim = Aim;
            // The direction is found by comparing Aim with the ends as they are now. Keep start
            // and end fixed during a pass: if neither test matches, value and time stand still.
            if (Same(aim, StartValue - EndValue))
            {
                Current += aim * (dt / time);
                OnTime -= dt;
            }
            else if (Same(aim, EndValue - StartValue))
            {
                Current += aim * (dt / time);
                OnTime += dt;
            }
            Apply();
        }
    }

    protected override void PositiveEvent()
    {
        float dt = Time.DeltaTime;
        OnTime = 0f;
        Aim = EndValue - StartValue;
        Current = StartValue + Aim * (dt / time);
        Apply();
        OnTime += dt;
        TweenNum++;
    }

    protected override void NegativeEvent()
    {
        float dt = Time.DeltaTime;
        // Time counts down from the full length, so Update sees the end of this pass at zero.
        OnTime = time;
        Aim = StartValue - EndValue;
        Current = EndValue + Aim * (dt / time);
        Apply();
        OnTime -= dt;
        TweenNum++;
    }

    /// <summary>The fraction of the pass; writing moves the value there (kept just inside the pass).</summary>
    public float pos
    {
        get => time == 0f ? 0f : OnTime / time;
        set
        {
            if (_broken) return;
            OnTime = time * value;
            // Exactly 0 or time would make Update end the pass; with time 2, writing 1 gives 1.99.
            if (OnTime <= 0f) OnTime = 0.01f;
            else if (OnTime >= time) OnTime = time - 0.01f;
            var aim = Aim;
            if (Same(aim, StartValue - EndValue)) Current = EndValue + aim * (OnTime / time);
            else if (Same(aim, EndValue - StartValue)) Current = StartValue + aim * (OnTime / time);
            Apply();
        }
    }
}
