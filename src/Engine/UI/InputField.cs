using System.Numerics;
using System.Text;

namespace Engine.UI;

/// <summary>
/// Characters typed this frame. Hosts feed it (the window's character events; tests feed it directly);
/// the UI frame system turns what arrived since the last frame into this frame's text.
/// </summary>
public static class TypedText
{
    private static readonly StringBuilder Incoming = new();
    private static readonly StringBuilder Frame = new();
    private static string _frameText = "";

    /// <summary>Host side: one typed character (control characters are dropped).</summary>
    public static void Feed(char c)
    {
        if (!char.IsControl(c)) Incoming.Append(c);
    }

    /// <summary>Host side: one typed codepoint.</summary>
    public static void Feed(int codepoint)
    {
        if (codepoint < 0x20 || codepoint == 0x7F || codepoint > 0x10FFFF || (codepoint >= 0xD800 && codepoint <= 0xDFFF)) return;
        Incoming.Append(char.ConvertFromUtf32(codepoint));
    }

    public static void Feed(string text) { foreach (var c in text) Feed(c); }

    /// <summary>What was typed this frame.</summary>
    public static string ThisFrame => _frameText;

    internal static void BeginFrame()
    {
        Frame.Clear();
        if (Incoming.Length == 0) { _frameText = ""; return; }
        Frame.Append(Incoming);
        Incoming.Clear();
        _frameText = Frame.ToString();
    }

    internal static void Reset() { Incoming.Clear(); Frame.Clear(); _frameText = ""; }
}

/// <summary>
/// A one-line text entry. A click focuses it; typed characters go in (up to the character limit),
/// Backspace removes the last, Enter or a press elsewhere ends the edit. Its label shows the text, the
/// placeholder shows while it is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    /// <summary>The field being typed into, or none.</summary>
    public static InputField? Focused { get; private set; }

    private string _text = "";
    /// <summary>0 for no limit; counted in characters as typed (a surrogate pair is one).</summary>
    public int CharacterLimit;
    public Label? TextComponent;
    public Graphic? Placeholder;
    public ActionEvent<string> OnValueChanged = new();
    public ActionEvent<string> OnEndEdit = new();

    public bool IsFocused => Focused == this;

    [SerializeField]
    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && CountChars(value) > CharacterLimit) value = Truncate(value, CharacterLimit);
        if (value == _text) { Show(); return; }
        _text = value;
        Show();
        if (notify && GameObject.IsLive) OnValueChanged.Invoke(_text);
    }

    private static int CountChars(string s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++) { if (!char.IsLowSurrogate(s[i])) n++; }
        return n;
    }

    private static string Truncate(string s, int limit)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsLowSurrogate(s[i])) continue;
            if (n == limit) return s[..i];
            n++;
        }
        return s;
    }

    protected override void OnEnable() => Show();

    protected override void OnDisable()
    {
        if (Focused == this) EndEdit();
        base.OnDisable();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) Focus();
    }

    public void Focus()
    {
        if (Focused == this) return;
        Focused?.EndEdit();
        Focused = this;
    }

    /// <summary>Ends typing: <see cref="OnEndEdit"/> runs with the text.</summary>
    public void EndEdit()
    {
        if (Focused != this) return;
        Focused = null;
        if (TextComponent != null && !TextComponent.IsGone) TextComponent.CaretVisible = false;
        OnEndEdit.Invoke(_text);
    }

    /// <summary>Run by the UI system each frame for the focused field.</summary>
    internal void TakeTyping()
    {
        if (!IsInteractable()) { EndEdit(); return; }
        string next = Append(_text, TypedText.ThisFrame);
        // Ctrl+V pastes the clipboard's text as one line (support codes are pasted in).
        if ((Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl)) && Input.GetKeyDown(Key.V))
            next = Append(next, OneLine(Platform.ClipboardText));
        if (Input.GetKeyDown(Key.Backspace) && next.Length > 0)
        {
            int cut = next.Length >= 2 && char.IsLowSurrogate(next[^1]) && char.IsHighSurrogate(next[^2]) ? 2 : 1;
            next = next[..^cut];
        }
        if (!ReferenceEquals(next, _text)) SetText(next, true);
        if (Input.GetKeyDown(Key.Enter)) EndEdit();
    }

    // The caret blinks twice a second on real time (it keeps blinking while the game is paused).
    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (TextComponent != null && !TextComponent.IsGone)
            TextComponent.CaretVisible = IsFocused && ((int)(Time.UnscaledNow * 2f) & 1) == 0;
    }

    private string Append(string text, string typed)
    {
        if (typed.Length == 0) return text;
        int room = CharacterLimit > 0 ? CharacterLimit - CountChars(text) : int.MaxValue;
        if (room <= 0) return text;
        return text + (CharacterLimit > 0 ? Truncate(typed, room) : typed);
    }

    private static string OneLine(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var sb = new StringBuilder(s.Length);
        foreach (var c in s) if (!char.IsControl(c)) sb.Append(c);
        return sb.ToString();
    }

    private void Show()
    {
        if (TextComponent != null && !TextComponent.IsGone) TextComponent.Text = _text;
        if (Placeholder != null && !Placeholder.IsGone) Placeholder.Enabled = _text.Length == 0;
    }

    internal static void ResetFocus() => Focused = null;
}

/// <summary>
/// Shows part of a larger content rect through its viewport (which clips it), horizontally, vertically
/// or both. Dragging scrolls it, with inertia after the release; code sets the normalized position
/// (0..1: 0 is the left or bottom end, 1 the right or top end), which also stops any inertia. The content
/// never leaves the viewport's edges.
/// </summary>
public sealed class ScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? Content;
    /// <summary>The clipping window; this object's rect when unset.</summary>
    public RectTransform? Viewport;
    public bool Horizontal = true;
    public bool Vertical = true;
    public bool Inertia = true;
    /// <summary>Share of the speed kept after one second.</summary>
    public float DecelerationRate = 0.135f;
    public ActionEvent<Vector2> OnValueChanged = new();

    private Vector2 _dragStartLocal, _contentStart, _lastPos;
    private bool _dragging;

    /// <summary>Canvas units per second, in the viewport's space.</summary>
    public Vector2 Velocity { get; set; }

    private RectTransform? View => Viewport != null && !Viewport.IsGone ? Viewport : Transform as RectTransform;

    protected override void Awake()
    {
        var v = View;
        if (v != null && v.GameObject.GetComponent<RectMask>() == null) v.GameObject.AddComponent<RectMask>();
    }

    // Content bounds in the viewport's local space (content a child of the viewport, or of this object).
    private bool Bounds(out UIRect view, out UIRect content)
    {
        view = default; content = default;
        var v = View;
        if (v == null || Content == null || Content.IsGone) return false;
        view = v.Rect;
        Span<Vector3> c = stackalloc Vector3[4];
        Content.GetWorldCorners(c);
        var a = v.InverseTransformPoint(c[0]); var b = v.InverseTransformPoint(c[2]);
        content = UIRect.FromMinMax(new Vector2(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y)), new Vector2(Math.Max(a.X, b.X), Math.Max(a.Y, b.Y)));
        return true;
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            if (!Bounds(out var v, out var c)) return 0;
            float hidden = c.Width - v.Width;
            return hidden <= 0 ? 0 : Math.Clamp((v.XMin - c.XMin) / hidden, 0f, 1f);
        }
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            if (!Bounds(out var v, out var c)) return 0;
            float hidden = c.Height - v.Height;
            return hidden <= 0 ? 1 : Math.Clamp((v.YMin - c.YMin) / hidden, 0f, 1f);
        }
        set => SetNormalized(1, value);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    private void SetNormalized(int axis, float n)
    {
        if (!Bounds(out var v, out var c) || Content == null) return;
        Velocity = Vector2.Zero;
        n = float.IsNaN(n) ? 0 : Math.Clamp(n, 0f, 1f);
        float shift;
        if (axis == 0) { float hidden = c.Width - v.Width; shift = hidden <= 0 ? v.XMin - c.XMin : (v.XMin - n * hidden) - c.XMin; }
        else { float hidden = c.Height - v.Height; shift = hidden <= 0 ? v.YMax - c.YMax : (v.YMin - n * hidden) - c.YMin; }
        if (shift == 0) return;
        MoveContent(axis == 0 ? new Vector2(shift, 0) : new Vector2(0, shift));
        OnValueChanged.Invoke(NormalizedPosition);
    }

    // Moves the content by a viewport-space offset (content is placed under the viewport or this object).
    private void MoveContent(Vector2 delta)
    {
        if (Content == null || View is not { } v) return;
        var worldDelta = v.TransformPoint(new Vector3(delta, 0)) - v.TransformPoint(Vector3.Zero);
        var parent = Content.Parent;
        var local = parent == null ? worldDelta : parent.InverseTransformPoint(Content.Position + worldDelta) - Content.LocalPosition;
        Content.AnchoredPosition += new Vector2(local.X, local.Y);
    }

    /// <summary>The offset that brings the content back inside the edges (zero when it is inside).</summary>
    private Vector2 Overshoot()
    {
        if (!Bounds(out var v, out var c)) return Vector2.Zero;
        float dx = 0, dy = 0;
        if (c.Width > v.Width) { if (c.XMin > v.XMin) dx = v.XMin - c.XMin; else if (c.XMax < v.XMax) dx = v.XMax - c.XMax; }
        else dx = v.XMin - c.XMin;
        if (c.Height > v.Height) { if (c.YMin > v.YMin) dy = v.YMin - c.YMin; else if (c.YMax < v.YMax) dy = v.YMax - c.YMax; }
        else dy = v.YMax - c.YMax;
        return new Vector2(Horizontal ? dx : 0, Vertical ? dy : 0);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        // From the press point, so the content stays under the finger once the drag threshold is passed.
        if (Content == null || View is not { } v || !v.ScreenPointToLocal(e.PressPosition, out _dragStartLocal)) return;
        _dragging = true;
        Velocity = Vector2.Zero;
        _contentStart = Content.AnchoredPosition;
        _lastPos = _contentStart;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content == null || View is not { } v || !v.ScreenPointToLocal(e.Position, out var now)) return;
        var d = now - _dragStartLocal;
        if (!Horizontal) d.X = 0;
        if (!Vertical) d.Y = 0;
        var before = Content.AnchoredPosition;
        // Anchored units equal viewport units for content placed directly under it without scale.
        Content.AnchoredPosition = _contentStart + d;
        var fix = Overshoot();
        if (fix != Vector2.Zero) MoveContent(fix);
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0) Velocity = (Content.AnchoredPosition - before) / dt;
        if (Content.AnchoredPosition != before) OnValueChanged.Invoke(NormalizedPosition);
    }

    public void OnEndDrag(PointerEventData e) { _dragging = false; if (!Inertia) Velocity = Vector2.Zero; }

    protected override void LateUpdate()
    {
        if (_dragging || Content == null || Content.IsGone) return;
        float dt = Time.UnscaledDeltaTime;
        if (Velocity != Vector2.Zero && dt > 0)
        {
            Velocity *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
            if (Velocity.LengthSquared() < 1f) Velocity = Vector2.Zero;
            var before = Content.AnchoredPosition;
            Content.AnchoredPosition = before + new Vector2(Horizontal ? Velocity.X : 0, Vertical ? Velocity.Y : 0) * dt;
            var fix = Overshoot();
            if (fix != Vector2.Zero) { MoveContent(fix); Velocity = Vector2.Zero; }
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    protected override void OnDisable() { _dragging = false; Velocity = Vector2.Zero; }
}
