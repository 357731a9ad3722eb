/*
 * Tweens interface elements in two families that share one pass-end rule. EasyTweenBase holds the
 * timing state and EndTweenEvent, which picks the next pass from Type and the parity of TweenNum.
 * ContinuousEasyTween moves a value a little each frame, and its subclasses map it to position,
 * scale, rotation, alpha or colour; FrameEasyTween steps through numbered frames, for sprites and
 * for text revealed bit by bit. Awake may start a tween; unless Type only jumps to the end,
 * OnStart clears isEnd, Update advances while it is false, and OnStop sets it again.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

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
    /// <summary>
    /// EndTweenEvent and OnStart give these their meaning. In order of value: jump to the end
    /// without a pass, forward and back repeatedly, forward repeatedly, one forward pass, one
    /// forward and one backward pass.
    /// </summary>
    public enum AnimatorType { 无动画 = 0, 往返循环 = 1, 单次循环 = 2, 单次执行 = 3, 往返执行 = 4 }

    public float DelayTime;
    /// <summary>Length of a pass (continuous members) or of one frame (frame steppers), in seconds.</summary>
    public float time = 2f;
    public AnimatorType Type;
    public bool PlayOnAwake = true;
    /// <summary>Run at every pass end with <see cref="TweenNum"/>.</summary>
    [NonSerialized] public Action<int>? TweenEvent;
    /// <summary>
    /// True while idle, so Update does nothing before the first start.
    /// </summary>
    public bool isEnd = true;
    public float OnTime;
    /// <summary>
    /// Number of the running pass, from 1; in the back-and-forth modes odd passes run forward and
    /// even ones backward.
    /// </summary>
    public int TweenNum;

    /// <summary>
    /// True while an EndTweenEvent call is waiting. Update reaches its end branch on each frame of
    /// that wait and must not queue a second call.
    /// </summary>
    private bool _endPending;

    public void PlayStart() => OnStart();
    /// <summary>
    /// The timed calls name their method in a string, so renaming OnStart, OnStop or EndTweenEvent
    /// means changing the strings too.
    /// </summary>
    public void PlayStart(float delayTime) => Invoke("OnStart", delayTime);
    public void PlayStop() => OnStop();
    public void PlayStop(float delayTime) => Invoke("OnStop", delayTime);
    /// <summary>
    /// The stop matters if Type has become 无动画: OnStart then leaves isEnd alone, and a running pass
    /// would go on.
    /// </summary>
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
        // Cleared first so that the pass begun below can schedule its own end.
        _endPending = false;
        if (isEnd) return;
        if (TweenEvent is { } h)
        {
            // A handler that throws is logged, and the tween still goes on to its next step.
            try { h(TweenNum); }
            catch (Exception e) { Log.Exception(e, GameObject.Name + " (" + GetType().Name + ").TweenEvent"); }
        }
        bool odd = (TweenNum & 1) == 1;
        switch (Type)
        {
            case AnimatorType.往返循环: if (odd) NegativeEvent(); else PositiveEvent(); break;
            case AnimatorType.单次循环: PositiveEvent(); break;
            case AnimatorType.单次执行: OnStop(); break;
            // Pass 1 is odd, so NegativeEvent runs and makes TweenNum 2; that is even, so the next
            // pass end stops the tween at its start.
            case AnimatorType.往返执行: if (odd) NegativeEvent(); else OnStop(); break;
        }
    }
}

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
            _broken = true;
            Log.Error("time参数不能为0");
            return;
        }
        // Fills the current value, so that a pos write before the first start, if Aim matches
        // neither direction, writes back what the target had.
        ReadTarget();
        AutoStart();
    }

    /// <summary>
    /// Squared distance: 1e-10 allows a gap of about 0.00001 for float rounding.
    /// </summary>
    private static bool Same(Vector4 a, Vector4 b) => Vector4.DistanceSquared(a, b) < 1e-10f;

    protected override void OnStart()
    {
        if (_broken) return;
        // A pass end left from an earlier run would otherwise act on the new one.
        DropPassEnd();
        if (Type == AnimatorType.无动画)
        {
            // No pass begins here: isEnd, OnTime and TweenNum keep their values.
            Current = EndValue;
            Apply();
            return;
        }
        float dt = Time.DeltaTime;
        OnTime = 0f;
        TweenNum = 0;
        isEnd = false;
        Aim = EndValue - StartValue;
        // The first step is shown at once. With time 2 and frames of 0.5, a move from 0 to 100
        // shows 25 here, then 50, 75 and 100 as OnTime goes from 0.5 to 2.
        Current = StartValue + Aim * (dt / time);
        Apply();
        OnTime += dt;
        TweenNum = 1;
        StartedLog();
    }

    /// <summary>
    /// Resets the timing to a forward pass but leaves the current value and the target where they
    /// are.
    /// </summary>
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
            // The last step can overshoot when the frames do not divide time evenly; the exact end
            // value corrects that.
            Current = EndValue;
            Apply();
            SchedulePassEnd();
        }
        else if (OnTime <= 0f)
        {
            // Reached when a backward pass has counted OnTime down.
            Current = StartValue;
            Apply();
            SchedulePassEnd();
        }
        else
        {
            var aim = Aim;
            // Aim alone tells the direction, by comparison with the present ends. If start or end
            // changes during a pass, neither test may match, and value and time then stand still.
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
        // Starts again from the exact start value, so rounding from the last pass does not carry
        // over.
        Current = StartValue + Aim * (dt / time);
        Apply();
        OnTime += dt;
        TweenNum++;
    }

    protected override void NegativeEvent()
    {
        float dt = Time.DeltaTime;
        // OnTime falls from time on the way back, so OnTime / time remains the place between start
        // and end: a quarter of the way back it is 0.75.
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
            // Keeps OnTime off both ends, where Update would end the pass; with time 2, writing 0
            // gives 0.01 and writing 1 gives 1.99.
            if (OnTime <= 0f) OnTime = 0.01f;
            else if (OnTime >= time) OnTime = time - 0.01f;
            var aim = Aim;
            if (Same(aim, StartValue - EndValue)) Current = EndValue + aim * (OnTime / time);
            else if (Same(aim, EndValue - StartValue)) Current = StartValue + aim * (OnTime / time);
            Apply();
        }
    }
}

public sealed class Position_EasyTween : ContinuousEasyTween
{
    public enum Component { RectTransform = 0, Transform = 1 }

    public Vector3 OnVec3, StartVec3, EndVec3, AimVec3;
    public Component ComponentType;

    /// <summary>
    /// The fourth component is 0 in all four vectors, so it adds nothing when Same compares them.
    /// </summary>
    protected override Vector4 Current { get => new(OnVec3, 0); set => OnVec3 = new Vector3(value.X, value.Y, value.Z); }
    protected override Vector4 StartValue => new(StartVec3, 0);
    protected override Vector4 EndValue => new(EndVec3, 0);
    protected override Vector4 Aim { get => new(AimVec3, 0); set => AimVec3 = new Vector3(value.X, value.Y, value.Z); }

    protected override void Apply()
    {
        // In this mode a Transform that is not a RectTransform is left untouched.
        if (ComponentType == Component.RectTransform) { if (Transform is RectTransform rt) rt.AnchoredPosition3D = OnVec3; }
        else if (ComponentType == Component.Transform) Transform.Position = OnVec3;
    }

    protected override void ReadTarget()
    {
        if (ComponentType == Component.RectTransform) { if (Transform is RectTransform rt) OnVec3 = rt.AnchoredPosition3D; }
        else if (ComponentType == Component.Transform) OnVec3 = Transform.Position;
    }
}

/// <summary>
/// Tweens LocalScale axis by axis. Both ends default to zero, so they need values, or a start
/// scales the object to nothing.
/// </summary>
public sealed class Scale_EasyTween : ContinuousEasyTween
{
    public Vector3 OnVec3, StartVec3, EndVec3, AimVec3;

    protected override Vector4 Current { get => new(OnVec3, 0); set => OnVec3 = new Vector3(value.X, value.Y, value.Z); }
    protected override Vector4 StartValue => new(StartVec3, 0);
    protected override Vector4 EndValue => new(EndVec3, 0);
    protected override Vector4 Aim { get => new(AimVec3, 0); set => AimVec3 = new Vector3(value.X, value.Y, value.Z); }
    protected override void Apply() => Transform.LocalScale = OnVec3;
    protected override void ReadTarget() => OnVec3 = Transform.LocalScale;
}

/// <summary>
/// Tweens the Euler angles as plain numbers, not along the shortest arc: from 350 to 10 an axis
/// goes down through 180.
/// </summary>
public sealed class Rotation_EasyTween : ContinuousEasyTween
{
    public Vector3 OnVec3, StartVec3, EndVec3, AimVec3;

    protected override Vector4 Current { get => new(OnVec3, 0); set => OnVec3 = new Vector3(value.X, value.Y, value.Z); }
    protected override Vector4 StartValue => new(StartVec3, 0);
    protected override Vector4 EndValue => new(EndVec3, 0);
    protected override Vector4 Aim { get => new(AimVec3, 0); set => AimVec3 = new Vector3(value.X, value.Y, value.Z); }
    protected override void Apply() => Transform.EulerAngles = OnVec3;
    protected override void ReadTarget() => OnVec3 = Transform.EulerAngles;
}

/// <summary>
/// Tweens a CanvasGroup's alpha, carried in X with the other components at 0. Without a CanvasGroup
/// the passes and events still run, but nothing is shown.
/// </summary>
public sealed class Alpha_EasyTween : ContinuousEasyTween
{
    public float OnAlpha, StartAlpha, EndAlpha, AimAlpha;

    protected override Vector4 Current { get => new(OnAlpha, 0, 0, 0); set => OnAlpha = value.X; }
    protected override Vector4 StartValue => new(StartAlpha, 0, 0, 0);
    protected override Vector4 EndValue => new(EndAlpha, 0, 0, 0);
    protected override Vector4 Aim { get => new(AimAlpha, 0, 0, 0); set => AimAlpha = value.X; }

    protected override void Apply()
    {
        if (GetComponent<CanvasGroup>() is { } g) g.Alpha = OnAlpha;
    }

    protected override void ReadTarget()
    {
        if (GetComponent<CanvasGroup>() is { } g) OnAlpha = g.Alpha;
    }
}

public sealed class Color_EasyTween : ContinuousEasyTween
{
    public enum Component { Image_UGUI = 0, Sprite = 1 }

    /// <summary>
    /// AimColor is a signed per-channel difference used for stepping, not a colour to show.
    /// </summary>
    public Color OnColor, StartColor = Color.White, EndColor = Color.White, AimColor;
    public Component ComponentType;

    /// <summary>
    /// V and C must keep the same channel order, since values pass through both on each step.
    /// </summary>
    private static Vector4 V(Color c) => new(c.R, c.G, c.B, c.A);
    private static Color C(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    protected override Vector4 Current { get => V(OnColor); set => OnColor = C(value); }
    protected override Vector4 StartValue => V(StartColor);
    protected override Vector4 EndValue => V(EndColor);
    protected override Vector4 Aim { get => V(AimColor); set => AimColor = C(value); }

    protected override void Apply()
    {
        if (ComponentType == Component.Image_UGUI) { if (GetComponent<Image>() is { } i) i.Color = OnColor; }
        else if (ComponentType == Component.Sprite) { if (GetComponent<SpriteRenderer>() is { } r) r.Color = OnColor; }
    }

    protected override void ReadTarget()
    {
        if (ComponentType == Component.Image_UGUI) { if (GetComponent<Image>() is { } i) OnColor = i.Color; }
        else if (ComponentType == Component.Sprite) { if (GetComponent<SpriteRenderer>() is { } r) OnColor = r.Color; }
    }
}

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
    /// <summary>
    /// Runs before OnStart reads Count, so a subclass can prepare what Count depends on.
    /// </summary>
    protected virtual void BeforeStart() { }

    /// <summary>
    /// Nothing here divides by time, so zero is allowed and shows one frame per Update.
    /// </summary>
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
        // Frame 1 is already on show. With a count of 1 this index is past the end, so the pass
        // ends when the next step falls due.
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
            // Reached after the last frame has had its full time: with 3 frames the index is 4
            // going forward and 0 going back. The handling runs at once, not through the
            // zero-delay call.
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
        // 0 means a backward pass has just shown frame 1, so go on with 2; after a forward pass
        // the index is count + 1 and the loop begins at 1.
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
        // count + 1 means the last frame is on show, so 3 frames go back as 2, 1. A single frame
        // gives 0 here, which Inside turns into 1.
        SpriteIndex = SpriteIndex == count + 1 ? count - 1 : count;
        Show(SpriteIndex);
        SpriteIndex--;
        OnTime = Time.DeltaTime;
        TweenNum++;
    }

    /// <summary>
    /// Math.Clamp throws if its maximum is below its minimum, hence the floor of 1 when Count is 0.
    /// </summary>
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
            // With no frames the index is still set, but nothing is shown.
            if (count >= 1) Show(SpriteIndex);
        }
    }
}

public sealed class Sprite_EasyTween : FrameEasyTween
{
    public List<Sprite?> Sprite = new();

    protected override int Count => Sprite.Count;

    protected override void Show(int n)
    {
        if (Count == 0) return;
        // Frames count from 1, the list from 0.
        if (GetComponent<Image>() is { } img) img.Sprite = Sprite[Inside(n) - 1];
    }
}

public sealed class Text_EasyTween : FrameEasyTween
{
    public enum LoopType { 左循环 = 0, 右循环 = 1 }

    public string Text = "";
    public LoopType loopType;
    /// <summary>
    /// Copy of Text taken at each start. Count and the parts follow it, so a change to Text shows
    /// only after the next start.
    /// </summary>
    public string OnText = "";

    // Every shown part is cut once per start, so stepping allocates nothing.
    private string[] _parts = Array.Empty<string>();
    private string _partsOf = "";
    private LoopType _partsLoop;

    protected override int Count => OnText.Length;

    protected override void BeforeStart()
    {
        OnText = Text ?? "";
        // The length check matters for a first empty text: it equals the initial _partsOf, but
        // _parts still lacks its one entry.
        if (_parts.Length == OnText.Length + 1 && _partsOf == OnText && _partsLoop == loopType) return;
        _parts = new string[OnText.Length + 1];
        // Entry k holds k characters. For "abc" the first mode gives a, ab, abc and the second c,
        // bc, abc; entry 0 is empty.
        for (int k = 0; k <= OnText.Length; k++)
            _parts[k] = loopType switch
            {
                LoopType.左循环 => OnText.Substring(0, k),
                LoopType.右循环 => OnText.Substring(OnText.Length - k, k),
                _ => "",
            };
        _partsOf = OnText;
        _partsLoop = loopType;
    }

    protected override void Show(int n)
    {
        if (GetComponent<Label>() is not { } label) return;
        // The parts fit OnText only after BeforeStart; if the lengths disagree, the label is
        // cleared instead of indexing out of range.
        if (OnText.Length == 0 || _parts.Length != OnText.Length + 1) { label.Text = ""; return; }
        label.Text = _parts[Inside(n)];
    }
}
