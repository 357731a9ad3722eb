using Engine.Animation;

namespace Engine.Tweens;

/// <summary>How a tween with several loops runs each following loop.</summary>
public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart,
    /// <summary>Odd loops run backwards, so the value goes there and back.</summary>
    Yoyo,
    /// <summary>Every loop continues from where the last one ended (value tweens; sequences treat it as Restart).</summary>
    Incremental,
}

/// <summary>
/// A timeline: an optional delay, then <see cref="Loops"/> passes of <see cref="Duration"/> seconds.
/// Start values are read when the delay has passed, not when the tween is made. The runner advances
/// it after the per-frame hooks with scaled frame time (or real time when <see cref="IgnoreTimeScale"/>).
/// By default it is removed when it completes (<see cref="AutoKill"/>); a kept tween can be played
/// forwards and backwards again.
/// </summary>
public abstract class Tween
{
    private float _delayElapsed;
    private bool _delayDone;
    private bool _started;
    private float _elapsed;
    private int _lastLoop;
    private bool _killed;

    public object? Target { get; internal set; }
    public string? Id { get; set; }
    public float Delay { get; internal set; }
    public float Duration { get; protected set; }
    /// <summary>Number of passes; -1 loops for ever.</summary>
    public int Loops { get; internal set; } = 1;
    public LoopType LoopType { get; internal set; }
    public Ease Ease { get; internal set; } = Easing.Default;
    /// <summary>When set, replaces <see cref="Ease"/>: progress 0..1 is looked up on the curve.</summary>
    public AnimationCurve? EaseCurve { get; internal set; }
    public bool IgnoreTimeScale { get; internal set; }
    public bool AutoKill { get; internal set; } = true;

    public bool IsActive => !_killed;
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsBackwards { get; private set; }
    public bool HasStarted => _started;
    /// <summary>Seconds since the delay ended (within 0 and <see cref="FullDuration"/>).</summary>
    public float Elapsed => _elapsed;
    public int CompletedLoops => Duration <= 0f ? (IsComplete ? Math.Max(Loops, 1) : 0)
        : Loops >= 0 ? Math.Min((int)(_elapsed / Duration), Loops) : (int)(_elapsed / Duration);
    /// <summary>Delay excluded; infinite for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Math.Max(Loops, 1);

    internal Sequence? Parent;
    internal TweenRunner? Runner;

    internal Action? StartHandler, UpdateHandler, StepCompleteHandler, CompleteHandler, KillHandler;

    // ---- control ----

    public void Pause() { if (!_killed) IsPlaying = false; }

    public void Play()
    {
        if (_killed) return;
        if (IsComplete && !IsBackwards) return;
        IsPlaying = true;
    }

    public void TogglePause() { if (IsPlaying) Pause(); else Play(); }

    /// <summary>Plays towards the end (from wherever it is); a completed kept tween stays at its end.</summary>
    public void PlayForward()
    {
        if (_killed) return;
        IsBackwards = false;
        if (!IsComplete) IsPlaying = true;
    }

    /// <summary>Plays back towards the start; reaching it pauses the tween there.</summary>
    public void PlayBackwards()
    {
        if (_killed) return;
        IsBackwards = true;
        if (_started && _elapsed > 0f) { IsComplete = false; IsPlaying = true; }
    }

    /// <summary>Back to the start values and playing again, with the delay when <paramref name="includeDelay"/>.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (_killed) return;
        Rewind();
        if (!includeDelay) _delayDone = true;
        IsPlaying = true;
    }

    /// <summary>Back to the start values and paused.</summary>
    public void Rewind()
    {
        if (_killed) return;
        if (_started) { Render(0f); Rewound(); }
        _elapsed = 0f;
        _lastLoop = 0;
        _delayElapsed = 0f;
        _delayDone = Delay <= 0f;
        IsComplete = false;
        IsBackwards = false;
        IsPlaying = false;
    }

    /// <summary>Jumps to the end (endless loops: the end of the current loop) and completes.</summary>
    public void Complete()
    {
        if (_killed || IsComplete) return;
        _delayDone = true;
        IsBackwards = false;
        EnsureStarted();
        if (_killed) return;
        if (Loops >= 0)
        {
            MoveTo(FullDuration);
            return;
        }
        // Endless: stop at the end of the pass under way.
        int loop = _lastLoop;
        _elapsed = (loop + 1) * Duration;
        float shown = LoopType == LoopType.Yoyo && (loop & 1) == 1 ? 0f : Duration;
        ApplyAt(shown, Duration > 0f ? shown / Duration : 1f, loop);
        if (_killed) return;
        Invoke(StepCompleteHandler);
        if (!_killed) Finish();
    }

    /// <summary>Stops and removes the tween; with <paramref name="complete"/> it first jumps to its end.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete)
        {
            bool keep = AutoKill;
            AutoKill = false;
            Complete();
            AutoKill = keep;
        }
        if (_killed) return;
        _killed = true;
        IsPlaying = false;
        if (this is Sequence s) s.KillChildren();
        Invoke(KillHandler);
    }

    /// <summary>Puts the timeline at <paramref name="time"/> seconds after the delay.</summary>
    public void Goto(float time, bool andPlay = false)
    {
        if (_killed) return;
        _delayDone = true;
        EnsureStarted();
        if (_killed) return;
        MoveTo(time);
        if (!_killed && !IsComplete) IsPlaying = andPlay;
    }

    // ---- advancing ----

    /// <summary>One frame of time for a tween at the top of the runner.</summary>
    internal void Advance(float dt)
    {
        if (_killed || !IsPlaying || Parent != null) return;
        if (!_delayDone)
        {
            if (IsBackwards) return;
            _delayElapsed += dt;
            if (_delayElapsed < Delay) return;
            dt = _delayElapsed - Delay;
            _delayDone = true;
        }
        EnsureStarted();
        if (_killed) return;
        MoveTo(IsBackwards ? _elapsed - dt : _elapsed + dt);
    }

    /// <summary>Places a child of a sequence at <paramref name="localTime"/> seconds after its insert point (delay included).</summary>
    internal void SetLocalTime(float localTime)
    {
        if (_killed) return;
        float t = localTime - Delay;
        if (t < 0f && !_started) return;
        _delayDone = true;
        EnsureStarted();
        if (_killed) return;
        MoveTo(t < 0f ? 0f : t, fromParent: true);
    }

    internal float SpanInSequence => Delay + (Loops < 0 ? Duration : FullDuration);

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        Startup();
        Invoke(StartHandler);
    }

    private void MoveTo(float elapsed, bool fromParent = false)
    {
        float total = Parent != null && Loops < 0 ? Duration : FullDuration;
        if (elapsed < 0f) elapsed = 0f;
        if (elapsed > total) elapsed = total;
        _elapsed = elapsed;
        IsComplete = false;
        int loop = Render(elapsed);
        if (_killed) return;
        Invoke(UpdateHandler);
        if (_killed) return;
        while (_lastLoop < loop)
        {
            _lastLoop++;
            Invoke(StepCompleteHandler);
            if (_killed) return;
        }
        _lastLoop = loop;
        if (elapsed >= total && !IsBackwards)
        {
            // The last pass finished: that counts as a step too.
            Invoke(StepCompleteHandler);
            if (_killed) return;
            Finish(fromParent);
        }
        else if (elapsed <= 0f && IsBackwards && !fromParent)
        {
            IsPlaying = false;
        }
    }

    private void Finish(bool fromParent = false)
    {
        IsComplete = true;
        IsPlaying = false;
        Invoke(CompleteHandler);
        if (!fromParent && Parent == null && AutoKill && !_killed) Kill();
    }

    /// <summary>Shows the timeline at <paramref name="elapsed"/>; answers the loop index.</summary>
    private int Render(float elapsed)
    {
        if (Duration <= 0f)
        {
            ApplyAt(0f, 1f, 0);
            return Loops < 0 ? 0 : Math.Max(Loops, 1) - 1;
        }
        int loop = (int)(elapsed / Duration);
        float pos = elapsed - loop * Duration;
        if (Loops >= 0 && loop >= Math.Max(Loops, 1))
        {
            loop = Math.Max(Loops, 1) - 1;
            pos = Duration;
        }
        else if (Parent != null && Loops < 0 && elapsed >= Duration)
        {
            loop = 0;
            pos = Duration;
        }
        float shown = pos;
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) shown = Duration - pos;
        ApplyAt(shown, shown / Duration, loop);
        return loop;
    }

    /// <summary>The eased progress for raw progress 0..1.</summary>
    protected float EaseAt(float t)
    {
        if (EaseCurve != null) return EaseCurve.Evaluate(t);
        return Easing.Evaluate(Ease, t);
    }

    /// <summary>Called after a rewind has shown the start.</summary>
    protected virtual void Rewound() { }

    /// <summary>Read start values. Runs once, when the delay has passed.</summary>
    protected abstract void Startup();

    /// <summary>Show the value at <paramref name="position"/> seconds into a pass (<paramref name="progress"/> = position / duration, raw).</summary>
    protected abstract void ApplyAt(float position, float progress, int loop);

    private void Invoke(Action? handler)
    {
        if (handler == null) return;
        try { handler(); }
        catch (Exception e) { Log.Exception(e, "tween callback" + (Target != null ? " on " + TargetName(Target) : "")); }
    }

    internal static string TargetName(object target) => target.ToString() ?? target.GetType().Name;
}

/// <summary>Chained set-up calls shared by every tween kind; each answers the tween it was called on.</summary>
public static class TweenSettings
{
    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        if (!t.HasStarted) t.Delay = MathF.Max(0f, seconds);
        return t;
    }

    /// <summary>-1 loops for ever.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        t.Loops = loops < 0 ? -1 : Math.Max(loops, 1);
        t.LoopType = type;
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.Ease = ease; t.EaseCurve = null; return t; }
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween { t.EaseCurve = curve; return t; }
    /// <summary>True: the tween runs on real time and ignores the time scale (pause menus).</summary>
    public static T SetUpdate<T>(this T t, bool ignoreTimeScale) where T : Tween { t.IgnoreTimeScale = ignoreTimeScale; return t; }
    /// <summary>False keeps a completed tween so that it can be played again.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween { t.AutoKill = autoKill; return t; }
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.Target = target; return t; }
    public static T SetId<T>(this T t, string? id) where T : Tween { t.Id = id; return t; }
    public static T OnStart<T>(this T t, Action? a) where T : Tween { t.StartHandler = a; return t; }
    public static T OnUpdate<T>(this T t, Action? a) where T : Tween { t.UpdateHandler = a; return t; }
    public static T OnStepComplete<T>(this T t, Action? a) where T : Tween { t.StepCompleteHandler = a; return t; }
    public static T OnComplete<T>(this T t, Action? a) where T : Tween { t.CompleteHandler = a; return t; }
    public static T OnKill<T>(this T t, Action? a) where T : Tween { t.KillHandler = a; return t; }
    public static T Paused<T>(this T t) where T : Tween { t.Pause(); return t; }
}
