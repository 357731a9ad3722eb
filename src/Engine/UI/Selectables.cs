using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A widget that takes the pointer: interactable on its own and through every canvas group above it.
/// It tints its target graphic (pressed, disabled) so state shows without extra art.
/// </summary>
public abstract class Selectable : Behaviour
{
    private bool _interactable = true;
    /// <summary>The graphic that shows the state; the graphic on the same object when unset.</summary>
    public Graphic? TargetGraphic;
    public Color PressedTint = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);

    private protected bool Pressed;

    [SerializeField] public bool Interactable { get => _interactable; set => _interactable = value; }

    /// <summary>Interactable itself, active and enabled, and allowed by every canvas group above.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(GameObject);

    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected override void OnDisable() { Pressed = false; ShowState(); }

    protected override void LateUpdate() => ShowState();

    private protected void ShowState()
    {
        if (TargetGraphic == null || TargetGraphic.IsGone) return;
        TargetGraphic.StateTint = !IsInteractable() ? DisabledTint : Pressed ? PressedTint : Color.White;
    }

    internal void SetPressed(bool pressed) { Pressed = pressed; ShowState(); }
}

/// <summary>
/// A button: a click (press and release on it without a drag) while interactable runs <see cref="OnClick"/>:
/// the bindings from content (an operation by name on an object, with no argument or one), then code listeners.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public ActionEvent OnClick = new();

    /// <summary>Raised on every click, after the bindings.</summary>
    public event Action? Clicked
    {
        add { if (value != null) OnClick.AddListener(value); }
        remove { if (value != null) OnClick.RemoveListener(value); }
    }

    public void OnPointerDown(PointerEventData e) { if (IsInteractable()) SetPressed(true); }
    public void OnPointerUp(PointerEventData e) => SetPressed(false);

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks it from code (ignored while not interactable).</summary>
    public void Press()
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}

/// <summary>
/// An on/off switch. A click flips it (a toggle in a group that does not allow all off stays on).
/// <see cref="OnValueChanged"/> runs with the new value whenever it changes.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    /// <summary>Shown while on (its Enabled flag follows the value).</summary>
    public Graphic? Graphic;
    public ActionEvent<bool> OnValueChanged = new();

    // Loading and copying set the value on objects that are not in a scene yet: no events, no group changes then.
    private bool Live => GameObject.IsLive;

    [SerializeField] public bool IsOn { get => _isOn; set => Set(value, true); }

    [SerializeField]
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (!Live) return;
            if (IsActiveAndEnabled) _group?.Register(this);
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected override void OnEnable()
    {
        _group?.Register(this);
        if (_isOn) _group?.NotifyOn(this);
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        _group?.Unregister(this);
        base.OnDisable();
    }

    protected override void Start() => ShowGraphic();

    public void OnPointerDown(PointerEventData e) { if (IsInteractable()) SetPressed(true); }
    public void OnPointerUp(PointerEventData e) => SetPressed(false);

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsOn = !_isOn;
    }

    internal void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // A group that must keep one on refuses to switch its last one off.
        bool live = Live;
        if (live && !value && _group != null && _group.IsActiveAndEnabled && !_group.AllowSwitchOff && _group.IsOnlyOn(this)) return;
        _isOn = value;
        if (live && value) _group?.NotifyOn(this);
        ShowGraphic();
        if (notify && live) OnValueChanged.Invoke(value);
    }

    /// <summary>The group turns this one off because another came on (always allowed).</summary>
    internal void ForceOff()
    {
        if (!_isOn) return;
        _isOn = false;
        ShowGraphic();
        OnValueChanged.Invoke(false);
    }

    private void ShowGraphic()
    {
        if (Graphic != null && !Graphic.IsGone) Graphic.Enabled = _isOn;
    }
}

/// <summary>Keeps at most one of its toggles on, and, unless switching all off is allowed, exactly one.</summary>
public sealed class ToggleGroup : Behaviour
{
    public bool AllowSwitchOff;
    private readonly List<Toggle> _toggles = new();

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        for (int i = 0; i < _toggles.Count; i++)
        {
            var t = _toggles[i];
            if (t != on && t.IsOn) t.ForceOff();
        }
    }

    internal bool IsOnlyOn(Toggle t)
    {
        for (int i = 0; i < _toggles.Count; i++)
            if (_toggles[i] != t && _toggles[i].IsOn) return false;
        return true;
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < _toggles.Count; i++) if (_toggles[i].IsOn) return true;
        return false;
    }

    public Toggle? FirstActiveToggle()
    {
        for (int i = 0; i < _toggles.Count; i++) if (_toggles[i].IsOn) return _toggles[i];
        return null;
    }

    public void SetAllTogglesOff()
    {
        bool keep = AllowSwitchOff;
        AllowSwitchOff = true;
        for (int i = 0; i < _toggles.Count; i++) _toggles[i].IsOn = false;
        AllowSwitchOff = keep;
    }

    /// <summary>With none on and all-off not allowed, the first toggle comes on.</summary>
    protected override void Start()
    {
        if (!AllowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0) _toggles[0].IsOn = true;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum (whole numbers optional), set by code or by pressing and
/// dragging along it. The fill rect and the handle follow the value. <see cref="OnValueChanged"/> runs
/// when the value changes.
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler
{
    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;
    private float _value;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    /// <summary>Stretched from the start to the value.</summary>
    public RectTransform? FillRect;
    /// <summary>Placed at the value.</summary>
    public RectTransform? HandleRect;
    public ActionEvent<float> OnValueChanged = new();

    // Content and copies set these in this order; a changed range re-clamps the value.
    [SerializeField] public float MinValue { get => _minValue; set { _minValue = value; Set(_value, true); } }
    [SerializeField] public float MaxValue { get => _maxValue; set { _maxValue = value; Set(_value, true); } }
    [SerializeField] public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }
    [SerializeField] public float Value { get => Clamp(_value); set => Set(value, true); }

    public float NormalizedValue
    {
        get => _maxValue == _minValue ? 0f : (Value - _minValue) / (_maxValue - _minValue);
        set => Value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = _minValue;
        float lo = Math.Min(_minValue, _maxValue), hi = Math.Max(_minValue, _maxValue);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        float next = Clamp(v);
        bool changed = next != _value;
        _value = next;
        ShowValue();
        // Loading and copying set values on objects not yet in a scene: no event then.
        if (changed && notify && GameObject.IsLive) OnValueChanged.Invoke(next);
    }

    protected override void OnEnable() => ShowValue();

    private void ShowValue()
    {
        float n = NormalizedValue;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        float a0 = reverse ? 1 - n : 0, a1 = reverse ? 1 : n;
        if (FillRect != null && !FillRect.IsGone)
        {
            FillRect.AnchorMin = vertical ? new Vector2(0, a0) : new Vector2(a0, 0);
            FillRect.AnchorMax = vertical ? new Vector2(1, a1) : new Vector2(a1, 1);
        }
        if (HandleRect != null && !HandleRect.IsGone)
        {
            float p = reverse ? 1 - n : n;
            HandleRect.AnchorMin = vertical ? new Vector2(0, p) : new Vector2(p, 0);
            HandleRect.AnchorMax = vertical ? new Vector2(1, p) : new Vector2(p, 1);
        }
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        SetPressed(true);
        FromPointer(e.Position);
    }

    public void OnPointerUp(PointerEventData e) => SetPressed(false);
    public void OnBeginDrag(PointerEventData e) { if (IsInteractable()) FromPointer(e.Position); }
    public void OnDrag(PointerEventData e) { if (IsInteractable()) FromPointer(e.Position); }

    private void FromPointer(Vector2 screen)
    {
        if (Transform is not UI.RectTransform rt || !rt.ScreenPointToLocal(screen, out var local)) return;
        var r = rt.Rect;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        float t = vertical ? (r.Height <= 0 ? 0 : (local.Y - r.Y) / r.Height) : (r.Width <= 0 ? 0 : (local.X - r.X) / r.Width);
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1 - t;
        NormalizedValue = Math.Clamp(t, 0f, 1f);
    }
}
