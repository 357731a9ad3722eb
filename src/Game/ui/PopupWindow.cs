using System.Collections;
using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// The one shape every pop-up window repeats: a wanted-open flag, an opening that shows the panel fully
/// transparent and installs log-only default handlers, a per-frame fade of the panel's group opacity, a
/// handler when the panel is fully shown, button handlers with setters, and a closing call that only
/// clears the flag.
///
/// Choices:
/// - Fades use the unscaled frame time, so a message in a paused stage (time scale 0) still opens and closes.
/// - An opening that finds the window open is queued together with the handlers its caller sets right after
///   it: setters called between a queued `OpenWin` and the end of that frame go to the queued message, not to
///   the one on show. Queued openings are served first come, first served.
/// - The fade's first step runs in the window's next per-frame step after the opening.
/// </summary>
public abstract class PopupWindow : Behaviour
{
    /// <summary>Handler of a window: no arguments, no result.</summary>
    public delegate void Event();

    protected enum Slot { Open = 0, Enter = 1, Close = 2, Yes = 3, No = 4 }
    private const int SlotCount = 5;

    /// <summary>Whether the window is wanted open. Cleared by a handler, by <see cref="CloseWin"/> or by anyone.</summary>
    public bool isOpenWin;

    private readonly Event?[] _handlers = new Event?[SlotCount];
    private readonly bool[] _isDefault = new bool[SlotCount];
    private CanvasGroup? _group;
    private Pending? _capture;

    /// <summary>One opening's content and the handlers its caller set while it waited in the queue.</summary>
    protected sealed class Pending
    {
        public string Text = "", Title = "";
        public float Time;
        /// <summary>A canvas height asked for by the opener (NaN: the window's own place).</summary>
        public float Place = float.NaN;
        public Engine.Rendering.Sprite? Picture;
        public int Form;
        public Event? End;
        public readonly Event?[] Handlers = new Event?[SlotCount];
        public readonly bool[] HandlerSet = new bool[SlotCount];
    }

    // ---- what each window says about itself ----
    protected virtual float FadeSpeed => 2f;
    protected virtual bool Queues => true;
    /// <summary>The log text of a slot's default handler (null: no default in that slot).</summary>
    protected virtual string? DefaultLog(int slot) => slot switch
    {
        (int)Slot.Open => "openTextWin",
        (int)Slot.Enter => "enterTextWin",
        (int)Slot.Close => "closeTextWin",
        _ => null,
    };
    /// <summary>Whether a slot's default handler also clears the flag (the open handler never does).</summary>
    protected virtual bool DefaultCloses(int slot) => slot != (int)Slot.Open;
    /// <summary>Writes the content of an opening (the flag is already set; the object not yet active).</summary>
    protected abstract void ApplyContent(Pending p);

    public Event? OpenEvent => _handlers[(int)Slot.Open];
    public Event? EnterEvent => _handlers[(int)Slot.Enter];
    public Event? CloseEvent => _handlers[(int)Slot.Close];

    /// <summary>The panel's group opacity (0..1), on the root object's canvas group.</summary>
    public float Opacity
    {
        get => Group.Alpha;
        set => Group.Alpha = value;
    }

    protected CanvasGroup Group
    {
        get
        {
            if (_group is null || _group.IsGone)
                _group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
            return _group;
        }
    }

    // ---- opening and closing ----
    /// <summary>Opens with the given content, or queues it while open (windows that queue).</summary>
    protected void RequestOpen(Pending p)
    {
        _capture = null;
        if (isOpenWin && Queues && GameObject.ActiveInHierarchy)
        {
            _capture = p;
            StartCoroutine(IEOpenWin(p));
            return;
        }
        OpenNow(p);
    }

    private void OpenNow(Pending p)
    {
        isOpenWin = true;
        ApplyContent(p);
        GameObject.SetActive(true);
        Opacity = InitialOpacity(p);
        InstallDefaults();
        for (int i = 0; i < SlotCount; i++)
            if (p.HandlerSet[i]) { _handlers[i] = p.Handlers[i]; _isDefault[i] = false; }
        AfterOpen(p);
    }

    /// <summary>The opacity an opening starts from (0: fade in).</summary>
    protected virtual float InitialOpacity(Pending p) => 0f;
    /// <summary>Runs at the end of an opening, after the defaults were installed.</summary>
    protected virtual void AfterOpen(Pending p) { }

    /// <summary>The queued opening: waits until the flag is clear (checked once a frame), then opens.</summary>
    private IEnumerator IEOpenWin(Pending p)
    {
        while (isOpenWin) yield return null;
        if (_capture == p) _capture = null;
        OpenNow(p);
        yield return null;
    }

    /// <summary>Clears the flag; the fade-out follows.</summary>
    public virtual void CloseWin() => isOpenWin = false;

    private void InstallDefaults()
    {
        for (int i = 0; i < SlotCount; i++)
        {
            _handlers[i] = MakeDefault(i);
            _isDefault[i] = true;
        }
    }

    /// <summary>The default handler of a slot (null when the window has none there).</summary>
    protected virtual Event? MakeDefault(int slot)
    {
        string? text = DefaultLog(slot);
        if (text is null) return null;
        bool closes = DefaultCloses(slot);
        return closes ? () => { Log.Info(text); isOpenWin = false; } : () => Log.Info(text);
    }

    /// <summary>Whether the handler in a slot is still the one the opening installed.</summary>
    protected bool IsDefaultHandler(int slot) => _isDefault[slot];

    protected Event? HandlerOf(Slot slot) => _handlers[(int)slot];

    protected void SetHandler(int slot, Event? handler)
    {
        if (_capture is { } p)
        {
            p.Handlers[slot] = handler;
            p.HandlerSet[slot] = true;
            return;
        }
        _handlers[slot] = handler;
        _isDefault[slot] = false;
    }

    protected void RunHandler(int slot)
    {
        var h = _handlers[slot];
        if (h is null) return;
        try { h(); }
        catch (Exception e) { Log.Exception(e, GameObject.Name + " (" + GetType().Name + ")." + (Slot)slot + "Event"); }
    }

    public void SetOpenEvent(Event openEvent) => SetHandler((int)Slot.Open, openEvent);
    public void SetEnterEvent(Event enterEvent) => SetHandler((int)Slot.Enter, enterEvent);
    public void SetCloseEvent(Event closeEvent) => SetHandler((int)Slot.Close, closeEvent);
    public virtual void StartOpenEvent() => RunHandler((int)Slot.Open);
    public virtual void StartEnterEvent() => RunHandler((int)Slot.Enter);
    public virtual void StartCloseEvent() => RunHandler((int)Slot.Close);

    // ---- per frame ----
    protected sealed override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        BeforeFade(dt);
        if (!GameObject.ActiveInHierarchy) return;
        var step = WindowFade.Advance(Group, isOpenWin, FadeSpeed, dt);
        if (step is WindowFade.Step.FadingIn or WindowFade.Step.Shown) OnFadeInStep(dt);
        if (step == WindowFade.Step.Shown) OnFullyShown();
        else if (step == WindowFade.Step.Hidden) OnFullyHidden();
    }

    protected sealed override void LateUpdate() => _capture = null;

    /// <summary>Runs every frame before the fade (quit checks, timers).</summary>
    protected virtual void BeforeFade(float dt) { }
    /// <summary>Runs after each fade-in step below full opacity.</summary>
    protected virtual void OnFadeInStep(float dt) { }
    /// <summary>The frame the fade-in reaches full opacity.</summary>
    protected virtual void OnFullyShown() => StartOpenEvent();
    /// <summary>The frame the fade-out reaches 0.</summary>
    protected virtual void OnFullyHidden() => GameObject.SetActive(false);
}
