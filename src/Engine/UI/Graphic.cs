using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Something the canvas draws in its rect: an image or a label. Its colour's alpha is multiplied by
/// every canvas group above it. A raycast target takes the pointer (even when fully transparent, so
/// a clear full-screen image is an input blocker).
/// </summary>
public abstract class Graphic : Behaviour, ILayoutSize
{
    protected Graphic() { UiKind = UiKinds.Graphic; }

    private Color _color = Color.White;
    private Color _stateTint = Color.White;

    private bool _raycastTarget = true;

    /// <summary>Takes the pointer (even when fully transparent).</summary>
    [SerializeField] public bool RaycastTarget { get => _raycastTarget; set => DrawChanges.Set(ref _raycastTarget, value); }

    /// <summary>Set by a selectable on the same object: pressed and disabled tints.</summary>
    internal Color StateTint { get => _stateTint; set => DrawChanges.Set(ref _stateTint, value); }

    [SerializeField] public Color Color { get => _color; set => DrawChanges.Set(ref _color, value); }

    // A graphic's wish is read by size fitters and layout groups: switching one on or off is a change to the layout.
    internal override void EngineEnable() => LayoutChanges.Note();
    internal override void EngineDisable() => LayoutChanges.Note();
    internal override void EngineDestroy() => LayoutChanges.Note();

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>Draws into the UI pass; <paramref name="toPixels"/> maps this object's local canvas units to pixels.</summary>
    internal abstract void Draw(UIDrawer drawer, in Matrix3x2 toPixels, float groupAlpha);

    /// <summary>The size this graphic would like (layout groups and size fitters read it); -1 for no wish.</summary>
    public virtual float PreferredWidth => -1f;
    public virtual float PreferredHeight => -1f;

    internal Color32 FinalColor(float groupAlpha)
    {
        var c = _color; var t = StateTint;
        return Color32.FromFloats(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A * groupAlpha);
    }
}

public enum ImageType { Simple, Filled, Sliced }

/// <summary>
/// A sprite (by name; none draws a plain tinted rect) stretched over the rect, or filled part-way
/// horizontally, vertically or radially.
/// </summary>
public sealed class Image : Graphic
{
    // Content files name sprites: "Sprite": "name" (or null for none). The render side may register its
    // own reader for sprites; this one is only a fallback so images load either way.
    static Image()
    {
        if (Engine.Content.ContentValues.Find(typeof(Sprite)) != null) return;
        Engine.Content.ContentValues.Register(typeof(Sprite), static (json, _, ctx) =>
        {
            if (json.ValueKind == System.Text.Json.JsonValueKind.Null) return null;
            if (json.ValueKind != System.Text.Json.JsonValueKind.String) { ctx.Error("a sprite is given by its name"); return null; }
            var name = json.GetString() ?? "";
            if (name.Length == 0) return null;
            var sprite = Sprites.Get(name);
            if (sprite == null) ctx.Error($"missing sprite \"{name}\"");
            return sprite;
        });
    }

    private ImageType _type = ImageType.Simple;
    private ImageFillMethod _fillMethod = ImageFillMethod.Horizontal;
    private FillOrigin _fillOrigin = FillOrigin.Left;
    private bool _fillClockwise = true, _preserveAspect;
    private float _fillAmount = 1f, _sliceBorder;

    [SerializeField] public ImageType Type { get => _type; set => DrawChanges.Set(ref _type, value); }
    [SerializeField] public ImageFillMethod FillMethod { get => _fillMethod; set => DrawChanges.Set(ref _fillMethod, value); }
    [SerializeField] public FillOrigin FillOrigin { get => _fillOrigin; set => DrawChanges.Set(ref _fillOrigin, value); }
    [SerializeField] public bool FillClockwise { get => _fillClockwise; set => DrawChanges.Set(ref _fillClockwise, value); }
    /// <summary>Draw the sprite with its own proportions inside the rect.</summary>
    [SerializeField] public bool PreserveAspect { get => _preserveAspect; set => DrawChanges.Set(ref _preserveAspect, value); }
    /// <summary>
    /// Sliced images: the margin (sprite pixels, drawn one canvas unit each) that keeps its size on every side;
    /// only the middle stretches, so rounded corners stay round on any panel.
    /// </summary>
    [SerializeField] public float SliceBorder { get => _sliceBorder; set => DrawChanges.Set(ref _sliceBorder, value); }

    private Sprite? _sprite;
    private string _missing = "";

    /// <summary>The sprite, or none (a plain rect in the image's colour).</summary>
    [SerializeField]
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (!ReferenceEquals(_sprite, value)) LayoutChanges.WishChanged(this);
            if (!ReferenceEquals(_sprite, value) || _missing.Length != 0) DrawChanges.Note();
            _sprite = value; _missing = "";
        }
    }

    /// <summary>
    /// The sprite by name; empty for none. An unknown name leaves the image showing nothing (a missing
    /// picture is not drawn as a white box); the registry logs it once.
    /// </summary>
    public string SpriteName
    {
        get => _sprite?.Name ?? _missing;
        set
        {
            value ??= "";
            var sprite = value.Length == 0 ? null : Sprites.Get(value);
            if (!ReferenceEquals(_sprite, sprite)) LayoutChanges.WishChanged(this);
            var missing = sprite == null ? value : "";
            if (!ReferenceEquals(_sprite, sprite) || !string.Equals(_missing, missing, StringComparison.Ordinal)) DrawChanges.Note();
            _sprite = sprite;
            _missing = missing;
        }
    }

    /// <summary>0..1, clamped (NaN counts as 0).</summary>
    [SerializeField]
    public float FillAmount
    {
        get => _fillAmount;
        set => DrawChanges.Set(ref _fillAmount, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    public override float PreferredWidth => Sprite is { } s ? s.Rect.Width : -1f;
    public override float PreferredHeight => Sprite is { } s ? s.Rect.Height : -1f;

    /// <summary>Sizes the rect to the sprite's pixels (one canvas unit per pixel).</summary>
    public void SetNativeSize()
    {
        if (Sprite is not { } s || RectTransform is not { } rt) return;
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, s.Rect.Width);
        rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, s.Rect.Height);
    }

    internal override void Draw(UIDrawer drawer, in Matrix3x2 toPixels, float groupAlpha)
    {
        if (RectTransform is not { } rt) return;
        var rect = rt.Rect;
        var sprite = Sprite;
        if (sprite == null && _missing.Length != 0) return;
        if (_preserveAspect && sprite != null && sprite.Rect.Width > 0 && sprite.Rect.Height > 0)
        {
            float sa = (float)sprite.Rect.Width / sprite.Rect.Height, ra = rect.Width / Math.Max(1e-6f, rect.Height);
            if (sa > ra) { float h = rect.Width / sa; rect = new UIRect(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h); }
            else { float w = rect.Height * sa; rect = new UIRect(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height); }
        }
        if (_type == ImageType.Sliced && sprite != null && _sliceBorder > 0f)
        {
            drawer.SlicedImage(sprite, toPixels, rect, FinalColor(groupAlpha), _sliceBorder);
            return;
        }
        drawer.Image(sprite, toPixels, rect, FinalColor(groupAlpha), _type == ImageType.Filled, _fillMethod, _fillOrigin, _fillAmount, _fillClockwise);
    }
}

/// <summary>
/// Text in the rect: "\n" breaks lines; wrapping breaks CJK between characters and Latin between
/// words; alignment places the block; rich-text colour tags tint runs. The text reads back exactly as
/// written (tags included).
/// </summary>
public sealed class Label : Graphic
{
    /// <summary>Glyph metrics for every label; the render side's fonts by default, a fake in tests.</summary>
    public static ITextMeasurer Measurer
    {
        get => _textMeasurer;
        set { _textMeasurer = value; LayoutChanges.Note(); }
    }
    private static ITextMeasurer _textMeasurer = Engine.Rendering.FontMeasurer.Instance;

    private string _text = "";
    private float _fontSize = 40f;
    private bool _wrap = true, _richText = true;
    private float _lineSpacing = 1f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _caretVisible;
    [SerializeField] public TextAnchor Alignment { get => _alignment; set => DrawChanges.Set(ref _alignment, value); }
    [SerializeField] public bool Wrap { get => _wrap; set { if (_wrap != value) { _wrap = value; LayoutChanges.WishChanged(this); DrawChanges.Note(); } } }
    [SerializeField] public bool RichText { get => _richText; set { if (_richText != value) { _richText = value; LayoutChanges.WishChanged(this); DrawChanges.Note(); } } }
    [SerializeField] public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; LayoutChanges.WishChanged(this); DrawChanges.Note(); } } }

    // Lines as drawn, and lines unwrapped for the preferred width: two caches, so a size fitter that asks
    // for both every frame does not lay the text out twice a frame.
    private readonly CachedBlock _drawn = new(), _unwrapped = new();
    // The glyphs as last drawn, handed to the drawer again while nothing they came from changed.
    private readonly GlyphRun _glyphs = new();

    private sealed class CachedBlock
    {
        public readonly TextBlock Block = new();
        private string? _text;
        private float _size = -1, _width = -1, _spacing = -1;
        private bool _wrap, _rich;
        private ITextMeasurer? _measurer;

        public TextBlock Get(string text, ITextMeasurer m, float size, float width, bool wrap, bool rich, float spacing)
        {
            if (ReferenceEquals(_text, text) && _size == size && _width == width && _wrap == wrap && _rich == rich
                && _spacing == spacing && ReferenceEquals(_measurer, m)) return Block;
            Block.Build(text, m, size, width, wrap, rich, spacing);
            _text = text; _size = size; _width = width; _wrap = wrap; _rich = rich; _spacing = spacing; _measurer = m;
            return Block;
        }
    }

    [SerializeField]
    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (!string.Equals(_text, value, StringComparison.Ordinal)) { LayoutChanges.WishChanged(this); DrawChanges.Note(); }
            _text = value;
        }
    }

    [SerializeField]
    public float FontSize
    {
        get => _fontSize;
        set
        {
            var size = float.IsNaN(value) ? 0 : Math.Max(0, value);
            if (size != _fontSize) { LayoutChanges.WishChanged(this); DrawChanges.Note(); }
            _fontSize = size;
        }
    }

    /// <summary>The lines as laid out in the current rect width.</summary>
    public TextBlock Layout => _drawn.Get(_text, Measurer, _fontSize, RectTransform?.Width ?? 0, Wrap, RichText, LineSpacing);

    /// <summary>Widest line with no wrapping.</summary>
    public override float PreferredWidth => _unwrapped.Get(_text, Measurer, _fontSize, 0, false, RichText, LineSpacing).Width;

    /// <summary>Height of the lines wrapped at the current width.</summary>
    public override float PreferredHeight => Layout.Height;

    /// <summary>Set by an input field that types into this label: a caret after the last character.</summary>
    internal bool CaretVisible { get => _caretVisible; set => DrawChanges.Set(ref _caretVisible, value); }

    internal override void Draw(UIDrawer drawer, in Matrix3x2 toPixels, float groupAlpha)
    {
        if (RectTransform is not { } rt) return;
        var c = FinalColor(groupAlpha);
        if (c.A == 0) return;
        var block = Layout;
        var rect = rt.Rect;
        if (_text.Length > 0) drawer.Text(block, _text, toPixels, rect, Alignment, _fontSize, c, groupAlpha * Color.A, RichText, _glyphs);
        if (CaretVisible) drawer.Image(null, toPixels, CaretRect(block, rect), c, false, default, default, 1f, true);
    }

    private UIRect CaretRect(TextBlock block, in UIRect rect)
    {
        float lineHeight = block.LineHeight > 0 ? block.LineHeight : _fontSize;
        float width = Math.Max(2f, _fontSize * 0.08f);
        if (block.LineCount == 0)
        {
            // Empty: where the first line would start.
            float x0 = rect.X + (rect.Width - width) * Alignment.Horizontal();
            float top0 = rect.YMax - (rect.Height - lineHeight) * Alignment.VerticalFromTop();
            return new UIRect(x0, top0 - lineHeight, width, lineHeight);
        }
        int last = block.LineCount - 1;
        float x = rect.X + block.LineX(last, rect.Width, Alignment) + block.Lines[last].Width;
        float top = rect.YMax - block.BlockTop(rect.Height, Alignment) - last * lineHeight;
        return new UIRect(x, top - lineHeight, width, lineHeight);
    }
}
