using Engine;

namespace Game.UI;

/// <summary>
/// A frame stepper: shows frame 1 to count, one every <see cref="EasyTweenBase.time"/> seconds; a backward
/// pass runs count − 1 down to 1 without repeating the turning frame. A stepper with nothing to show logs an
/// error and does not start.
/// </summary>
public abstract class FrameEasyTween : EasyTweenBase
{
    /// <summary>1-based number of the frame to show next.</summary>
    public int SpriteIndex;
    /// <summary>Step: +1 forward, −1 backward.</summary>
    public int PosIndex = 1;

    protected abstract int Count { get; }
    /// <summary>Shows frame n (1..count; other values are kept inside).</summary>
    protected abstract void Show(int n);
    protected virtual void BeforeStart() { }

    protected override void Awake() => AutoStart();

    protected override void OnStart()
    {
        BeforeStart();
        DropPassEnd();
        int count = Count;
        if (count < 1)
        {
            Log.Error(GameObject.Name + " (" + GetType().Name + "): nothing to show");
            isEnd = true;
            return;
        }
        if (Type == AnimatorType.无动画)
        {
            SpriteIndex = count;
            Show(SpriteIndex);
            return;
        }
        isEnd = false;
        OnTime = 0f;
        SpriteIndex = 1;
        TweenNum = 0;
        PosIndex = 1;
        Show(1);
        SpriteIndex = 2;
        OnTime = Time.DeltaTime;
        StartedLog();
        TweenNum = 1;
    }

    protected override void OnStop()
    {
        DropPassEnd();
        OnTime = 0f;
        isEnd = true;
    }

    protected override void Update()
    {
        if (isEnd) return;
        if (OnTime >= time)
        {
            if (SpriteIndex > Count || SpriteIndex <= 0) EndTweenEvent();
            else
            {
                OnTime = 0f;
                Show(SpriteIndex);
                SpriteIndex += PosIndex;
            }
        }
        else OnTime += Time.DeltaTime;
    }

    protected override void PositiveEvent()
    {
        OnTime = 0f;
        PosIndex = 1;
        SpriteIndex = SpriteIndex == 0 ? 2 : 1;
        Show(SpriteIndex);
        SpriteIndex++;
        OnTime = Time.DeltaTime;
        TweenNum++;
    }

    protected override void NegativeEvent()
    {
        int count = Count;
        OnTime = 0f;
        PosIndex = -1;
        SpriteIndex = SpriteIndex == count + 1 ? count - 1 : count;
        Show(SpriteIndex);
        SpriteIndex--;
        OnTime = Time.DeltaTime;
        TweenNum++;
    }

    protected int Inside(int n) => Math.Clamp(n, 1, Math.Max(1, Count));

    /// <summary>The frame to show next; writing shows that frame (kept within 1..count).</summary>
    public int pos
    {
        get => SpriteIndex;
        set
        {
            OnTime = 0f;
            int count = Count;
            SpriteIndex = value <= 0 ? 1 : value >= count ? count : value;
            if (count >= 1) Show(SpriteIndex);
        }
    }
}
