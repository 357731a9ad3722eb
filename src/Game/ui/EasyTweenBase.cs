using Engine;

namespace Game.UI;

/// <summary>
/// The game's own interface tweens. They share one set of play modes, one start/stop interface and one
/// rule for what follows a pass end (<see cref="AnimatorType"/>). Frame time is the scaled frame time,
/// like the timed calls "OnStart", "OnStop" and "EndTweenEvent" they use.
///
/// Choices: a pass end is handled once (the per-frame step holds the end value until the zero-delay
/// "EndTweenEvent" runs, and does not schedule it again meanwhile); a start or a stop drops a pass end
/// still pending, so a stopped tween stays stopped.
/// </summary>
public abstract class EasyTweenBase : Behaviour
{
    public enum AnimatorType { 无动画 = 0, 往返循环 = 1, 单次循环 = 2, 单次执行 = 3, 往返执行 = 4 }

    public float DelayTime;
    /// <summary>Length of a pass (continuous members) or of one frame (frame steppers), in seconds.</summary>
    public float time = 2f;
    public AnimatorType Type;
    public bool PlayOnAwake = true;
    /// <summary>Run at every pass end with <see cref="TweenNum"/>.</summary>
    [NonSerialized] public Action<int>? TweenEvent;
    public bool isEnd = true;
    public float OnTime;
    public int TweenNum;

    private bool _endPending;

    public void PlayStart() => OnStart();
    public void PlayStart(float delayTime) => Invoke("OnStart", delayTime);
    public void PlayStop() => OnStop();
    public void PlayStop(float delayTime) => Invoke("OnStop", delayTime);
    public void ReStart() { OnStop(); OnStart(); }

    protected abstract void OnStart();
    protected abstract void OnStop();
    protected abstract void PositiveEvent();
    protected abstract void NegativeEvent();

    protected void StartedLog() => Log.Info("开始播放简单动画");

    protected void AutoStart()
    {
        if (!PlayOnAwake) return;
        if (DelayTime != 0f) Invoke("OnStart", DelayTime);
        else OnStart();
    }

    /// <summary>Schedules the pass-end handling once.</summary>
    protected void SchedulePassEnd()
    {
        if (_endPending) return;
        _endPending = true;
        Invoke("EndTweenEvent", 0f);
    }

    protected void DropPassEnd()
    {
        if (!_endPending) return;
        _endPending = false;
        CancelInvoke("EndTweenEvent");
    }

    /// <summary>The pass-end handling: the caller's handler, then the next step by mode and pass parity.</summary>
    protected void EndTweenEvent()
    {
        _endPending = false;
        if (isEnd) return;
        if (TweenEvent is { } h)
        {
            try { h(TweenNum); }
            catch (Exception e) { Log.Exception(e, GameObject.Name + " (" + GetType().Name + ").TweenEvent"); }
        }
        bool odd = (TweenNum & 1) == 1;
        switch (Type)
        {
            case AnimatorType.往返循环: if (odd) NegativeEvent(); else PositiveEvent(); break;
            case AnimatorType.单次循环: PositiveEvent(); break;
            case AnimatorType.单次执行: OnStop(); break;
            case AnimatorType.往返执行: if (odd) NegativeEvent(); else OnStop(); break;
        }
    }
}
