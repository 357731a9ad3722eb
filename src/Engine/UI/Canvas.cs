using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree: a 1080×1920 reference canvas scaled to the screen. Its object must have a
/// <see cref="RectTransform"/>; the canvas sizes and places it, so the canvas's world space is canvas
/// units with the origin at the lower-left. Root canvases draw over the world in ascending
/// <see cref="SortingOrder"/> (ties: the order they were enabled) and take the pointer in the reverse
/// order. A canvas under another canvas is an ordinary part of the outer tree.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>A root canvas is drawn and hit: not destroyed, and switched on.</summary>
    internal bool IsLive => !IsGone && IsActiveAndEnabled;

    private static readonly List<Canvas> Live = new();
    private static readonly List<Canvas> Sorted = new();
    private static readonly OrderComparer ByOrder = new();
    // Sorting through a comparer object makes a new delegate on every sort; a kept delegate does not.
    private static readonly Comparison<Canvas> ByOrderComparison = ByOrder.Compare;
    private static bool _sortDirty;
    private static long _enableCounter;

    private int _sortingOrder;
    public float ReferenceWidth = 1080;
    public float ReferenceHeight = 1920;
    /// <summary>0 scales with the width, 1 with the height, between the two in log space.</summary>
    public float MatchWidthOrHeight = 0.5f;

    private long _enabledAt;

    // Whether a transform that is not a rect lies under this canvas, as found at a count of parent links.
    internal long PlainCheckedAt = -1;
    internal bool PlainBelow;

    [SerializeField] public int SortingOrder { get => _sortingOrder; set { if (_sortingOrder != value) { _sortingOrder = value; _sortDirty = true; } } }

    /// <summary>The canvas size in canvas units (the reference size when the screen has its shape).</summary>
    public Vector2 Size { get; private set; } = new(1080, 1920);
    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 0.5f;
    /// <summary>The canvas's area on the screen in pixels (X, Y its lower-left corner); the whole screen.</summary>
    public UIRect Viewport { get; private set; } = new(0, 0, 540, 960);

    public RectTransform? RectTransform => Transform as RectTransform;

    internal CanvasScaling Scaling => new(new Vector2(ReferenceWidth, ReferenceHeight), MatchWidthOrHeight);

    // The scale worked out last (a logarithm and a power) and what it came from: fitting and every pointer
    // conversion ask for it several times a frame with the same screen and settings.
    private bool _memoKept;
    private float _memoWidth, _memoHeight, _memoRefWidth, _memoRefHeight, _memoMatch, _memoScale;

    /// <summary>Screen pixels per canvas unit for a viewport of this size: <see cref="CanvasScaling.ScaleFactor"/>, kept.</summary>
    internal float ScaleFor(Vector2 viewport)
    {
        if (_memoKept && Bits.Same(viewport.X, _memoWidth) && Bits.Same(viewport.Y, _memoHeight) && Bits.Same(ReferenceWidth, _memoRefWidth)
            && Bits.Same(ReferenceHeight, _memoRefHeight) && Bits.Same(MatchWidthOrHeight, _memoMatch)) return _memoScale;
        _memoScale = Scaling.ScaleFactor(viewport);
        _memoWidth = viewport.X; _memoHeight = viewport.Y;
        _memoRefWidth = ReferenceWidth; _memoRefHeight = ReferenceHeight; _memoMatch = MatchWidthOrHeight;
        _memoKept = true;
        return _memoScale;
    }

    internal override void EngineEnable() => LayoutChanges.Note();
    internal override void EngineDisable() => LayoutChanges.Note();
    internal override void EngineDestroy() => LayoutChanges.Note();

    protected override void OnEnable()
    {
        if (Transform is not UI.RectTransform)
            Log.Error($"Canvas on \"{Name}\": the object needs a RectTransform (new GameObject(name, typeof(RectTransform)))");
        // The first canvas brings the UI system in, so a scene with a canvas always gets input and drawing.
        UISystem.Install();
        _enabledAt = ++_enableCounter;
        if (!Live.Contains(this)) Live.Add(this);
        _sortDirty = true;
    }

    protected override void OnDisable()
    {
        Live.Remove(this);
        _sortDirty = true;
    }

    /// <summary>Enabled root canvases, lowest sorting order first (drawing order).</summary>
    public static IReadOnlyList<Canvas> Roots
    {
        get
        {
            if (_sortDirty)
            {
                Sorted.Clear();
                for (int i = 0; i < Live.Count; i++)
                    if (!Live[i].IsGone && Live[i].IsRoot) Sorted.Add(Live[i]);
                Sorted.Sort(ByOrderComparison);
                _sortDirty = false;
            }
            return Sorted;
        }
    }

    /// <summary>The root list is worked out again on next use (the UI system asks once a frame, as parents may change).</summary>
    internal static void Invalidate() => _sortDirty = true;

    private sealed class OrderComparer : IComparer<Canvas>
    {
        public int Compare(Canvas? a, Canvas? b) =>
            a!._sortingOrder != b!._sortingOrder ? a._sortingOrder.CompareTo(b._sortingOrder) : a._enabledAt.CompareTo(b._enabledAt);
    }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GetComponent<Canvas>() is { } c && !c.IsGone) return false;
            return true;
        }
    }

    /// <summary>The outermost canvas above (or on) a transform, or none.</summary>
    public static Canvas? RootOf(Transform t)
    {
        Canvas? found = null;
        for (Transform? x = t; x != null; x = x.Parent)
            if (x.GetComponent<Canvas>() is { } c && !c.IsGone) found = c;
        return found;
    }

    /// <summary>Fits the canvas to a screen area: size, scale, and its rect placed at the origin.</summary>
    internal void Fit(in UIRect viewport)
    {
        // Fitting again to the same screen area with the same settings, while nothing that can move UI changed since
        // the last fit (which counts its own changes), would set the same values: the UI system fits twice a frame.
        if (_fitKept && _fitRects == Transform.RectVersion && Bits.Same(viewport.X, _fitViewport.X) && Bits.Same(viewport.Y, _fitViewport.Y)
            && Bits.Same(viewport.Width, _fitViewport.Width) && Bits.Same(viewport.Height, _fitViewport.Height)
            && Bits.Same(ReferenceWidth, _fitRefWidth) && Bits.Same(ReferenceHeight, _fitRefHeight) && Bits.Same(MatchWidthOrHeight, _fitMatch))
            return;
        Viewport = viewport;
        // The scaling's own sums (scale, then the size from it), with the scale kept between frames.
        float scale = ScaleFor(viewport.Size);
        ScaleFactor = scale;
        Size = CanvasScaling.CanvasSize(new Vector2(ReferenceWidth, ReferenceHeight), viewport.Size, scale);
        // A root canvas owns its rect; one under a non-UI parent is sized but left where the parent puts it.
        if (Transform is UI.RectTransform rt && rt.Parent is not UI.RectTransform)
        {
            rt.SetCanvasRoot(Size);
            if (rt.Parent == null)
            {
                if (rt.LocalScale != Vector3.One) rt.LocalScale = Vector3.One;
                if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
            }
        }
        (_fitKept, _fitViewport, _fitRefWidth, _fitRefHeight, _fitMatch) = (true, viewport, ReferenceWidth, ReferenceHeight, MatchWidthOrHeight);
        _fitRects = Transform.RectVersion;
    }

    // What the last fit was made from, and the UI's change count right after it.
    private bool _fitKept;
    private UIRect _fitViewport;
    private float _fitRefWidth, _fitRefHeight, _fitMatch;
    private long _fitRects;

    /// <summary>
    /// Runs the layout pass now (it also runs at the start of every frame and before drawing): code that
    /// re-parents rects or changes a layout group and reads positions in the same frame calls this first.
    /// </summary>
    public static void ForceLayout() => UISystem.Current?.LayoutAll();

    /// <summary>Screen pixels (the engine's screen: origin lower-left, y up) to canvas units (origin lower-left, y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var v = Viewport;
        return CanvasScaling.ScreenToCanvas(screen, v, ScaleFor(v.Size));
    }

    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        var v = Viewport;
        return CanvasScaling.CanvasToScreen(canvas, v, ScaleFor(v.Size));
    }

    /// <summary>A canvas point in world space (the same as canvas units for a canvas at the scene's root).</summary>
    public Vector3 CanvasToWorld(Vector2 canvas) => Transform.TransformPoint(new Vector3(canvas - Size * 0.5f, 0));

    public Vector2 WorldToCanvas(Vector3 world)
    {
        var p = Transform.InverseTransformPoint(world);
        return new Vector2(p.X, p.Y) + Size * 0.5f;
    }

    /// <summary>Forgets every canvas (tests only).</summary>
    internal static void ResetAll()
    {
        Live.Clear(); Sorted.Clear(); _sortDirty = false; _enableCounter = 0;
    }
}

/// <summary>
/// Group opacity and input flags for a subtree. Alpha (clamped 0..1) multiplies into every descendant;
/// a group that is not interactable makes every selectable below it refuse input; a group that does
/// not block raycasts lets the pointer through everything below it. A group that ignores parent
/// groups starts the product afresh.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    public CanvasGroup() { UiKind = UiKinds.CanvasGroup; }

    private float _alpha = 1f;
    private bool _blocksRaycasts = true, _ignoreParentGroups;
    public bool Interactable = true;
    [SerializeField] public bool BlocksRaycasts { get => _blocksRaycasts; set => DrawChanges.Set(ref _blocksRaycasts, value); }
    [SerializeField] public bool IgnoreParentGroups { get => _ignoreParentGroups; set => DrawChanges.Set(ref _ignoreParentGroups, value); }

    [SerializeField]
    public float Alpha
    {
        get => _alpha;
        set => DrawChanges.Set(ref _alpha, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    // A group fades and hides what lies below it: switching one on or off changes the picture and the pointer's way.
    internal override void EngineEnable() => DrawChanges.Note();
    internal override void EngineDisable() => DrawChanges.Note();
    internal override void EngineDestroy() => DrawChanges.Note();

    /// <summary>The alpha a graphic on this object gets from every group above it (itself included).</summary>
    public static float EffectiveAlpha(GameObject go)
    {
        float a = 1f;
        for (Transform? t = go.Transform; t != null; t = t.Parent)
        {
            // The object's own list, read in place and told apart by kind: a destroyed group is not active and
            // enabled, so it counts no more than it would among the live components.
            var list = t.GameObject.Components;
            bool stop = false;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].UiKind != UiKinds.CanvasGroup) continue;
                var g = (CanvasGroup)list[i];
                if (!g.IsActiveAndEnabled) continue;
                a *= g._alpha;
                if (g.IgnoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return a;
    }

    /// <summary>False when a group on this object or above it is not interactable.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (Transform? t = go.Transform; t != null; t = t.Parent)
        {
            var list = t.GameObject.Components;
            bool stop = false;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].UiKind != UiKinds.CanvasGroup) continue;
                var g = (CanvasGroup)list[i];
                if (!g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return true;
    }
}

/// <summary>Clips the drawing and the hit testing of everything below it to its rect (scroll views' viewports).</summary>
public sealed class RectMask : Behaviour
{
    public RectMask() { UiKind = UiKinds.RectMask; }

    internal override void EngineEnable() => DrawChanges.Note();
    internal override void EngineDisable() => DrawChanges.Note();
    internal override void EngineDestroy() => DrawChanges.Note();
}
