namespace Engine;

/// <summary>
/// Frame and step time. The world advances it once per frame; inside physics steps
/// <see cref="DeltaTime"/> answers the step length, as per-step code expects.
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private static float _timeScale = 1f;
    private static float _frameDelta;
    internal static bool InFixedStep;

    /// <summary>Scaled time of this frame (the step length inside a physics step; 0 while paused).</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : _frameDelta;

    /// <summary>Scaled time per physics step: always 0.02 s of game time.</summary>
    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Real time of this frame, not affected by the time scale.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>0 pauses, 1 is normal; negative values are refused.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) { Log.Error($"Time.TimeScale: refused {value}, kept {_timeScale}"); return; }
            _timeScale = value;
        }
    }

    /// <summary>Scaled game time since start, in seconds.</summary>
    public static float Now => (float)NowPrecise;
    internal static double NowPrecise;

    /// <summary>Real time since start, in seconds.</summary>
    public static float UnscaledNow => (float)UnscaledNowPrecise;
    internal static double UnscaledNowPrecise;

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>The frame rate the window host aims for (60, or 30 in the low-spec setting).</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>A longer real frame (a stall, a debugger) is cut to this before scaling.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal static void BeginFrame(float unscaledDelta)
    {
        if (float.IsNaN(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        if (unscaledDelta > MaximumDeltaTime) unscaledDelta = MaximumDeltaTime;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledNowPrecise += unscaledDelta;
        _frameDelta = unscaledDelta * _timeScale;
        NowPrecise += _frameDelta;
    }

    internal static void Reset()
    {
        _timeScale = 1f; _frameDelta = 0f; InFixedStep = false;
        FixedDeltaTime = DefaultFixedDeltaTime; UnscaledDeltaTime = 0f;
        NowPrecise = 0; UnscaledNowPrecise = 0; FrameCount = 0; TargetFrameRate = 60; MaximumDeltaTime = 1f / 3f;
    }
}
