/*
 * Sizes and places UI rects from the wishes of the components on them. A group's Arrange gathers
 * the children that take part, hands their count or sizes to LayoutMath, and writes the slots it
 * fills back to the children. LayoutSizes answers how large an object wants to be, and since
 * groups are ILayoutSize themselves, that question can run down through nested groups. Reading a
 * group's preferred size goes through the same gathering and the same buffers as Arrange but moves
 * no child. ContentSizeFitter uses the same answer to resize its own rect. The properties write
 * through LayoutChanges.Set, and switching a component on or off or destroying it calls
 * LayoutChanges.Note.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>A component with a wish for its object's size (labels, images, layout groups, layout elements).</summary>
public interface ILayoutSize
{
    /// <summary>-1 when it has no wish.</summary>
    float PreferredWidth { get; }
    float PreferredHeight { get; }
}

/// <summary>Overrides what a child tells its layout group, or takes it out of the layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutSize
{
    private bool _ignoreLayout;
    /// <summary>
    /// A negative value means no override, so 0 is a real override that asks for a size of nothing.
    /// </summary>
    private float _preferredWidth = -1, _preferredHeight = -1;

    /// <summary>
    /// The setter hands the field to LayoutChanges.Set by reference. Code added here should assign
    /// the property, not the field, or the change bypasses LayoutChanges.
    /// </summary>
    [SerializeField] public bool IgnoreLayout { get => _ignoreLayout; set => LayoutChanges.Set(ref _ignoreLayout, value); }
    /// <summary>-1: no override.</summary>
    [SerializeField] public float PreferredWidth { get => _preferredWidth; set => LayoutChanges.Set(ref _preferredWidth, value); }
    [SerializeField] public float PreferredHeight { get => _preferredHeight; set => LayoutChanges.Set(ref _preferredHeight, value); }
    float ILayoutSize.PreferredWidth => _preferredWidth;
    float ILayoutSize.PreferredHeight => _preferredHeight;

    /// <summary>
    /// Preferred and TakesPart both skip an element that is switched off, so enabling or disabling
    /// one changes the layout although no property was set.
    /// </summary>
    internal override void EngineEnable() => LayoutChanges.Note();
    internal override void EngineDisable() => LayoutChanges.Note();
    internal override void EngineDestroy() => LayoutChanges.Note();
}

/// <summary>Preferred sizes: a layout element's override first, else the largest wish on the object, else its current size.</summary>
public static class LayoutSizes
{
    public static float PreferredWidth(RectTransform rt) => Preferred(rt, 0);
    public static float PreferredHeight(RectTransform rt) => Preferred(rt, 1);

    /// <summary>
    /// Goes over the object's components once, keeping overrides and ordinary wishes apart. With
    /// wishes of 80 and 120 the result is 120; add a layout element that says 50 and it is 50, even
    /// though that is smaller. Components that are switched off are passed over, and a wish of -1
    /// never beats the starting value of best.
    /// </summary>
    private static float Preferred(RectTransform rt, int axis)
    {
        // Each call rents its own list: a group's wish asks its children, which asks theirs.
        var comps = Rent();
        try
        {
            rt.GameObject.GetComponents(comps);
            float best = -1, over = -1;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ILayoutSize ls || comps[i] is Behaviour { IsActiveAndEnabled: false }) continue;
                float v = axis == 0 ? ls.PreferredWidth : ls.PreferredHeight;
                // An element without an override on this axis leaves over alone, so it can
                // override the width and still let the other components decide the height. If
                // several elements override, the last one in component order counts.
                if (ls is LayoutElement) { if (v >= 0) over = v; }
                else if (v > best) best = v;
            }
            if (over >= 0) return over;
            if (best >= 0) return best;
            // Nothing wished, so the rect's present size stands, without its scale.
            return axis == 0 ? rt.Width : rt.Height;
        }
        finally { Return(comps); }
    }

    /// <summary>
    /// Holds as many lists as were ever rented at the same time, which follows how deeply groups
    /// are nested. There is no lock, so preferred sizes must be asked from one thread at a time.
    /// </summary>
    private static readonly Stack<List<Component>> Pool = new();
    private static List<Component> Rent() => Pool.Count > 0 ? Pool.Pop() : new List<Component>(8);
    /// <summary>
    /// Cleared before it goes back, so the pool keeps no components alive and the next renter
    /// starts with an empty list.
    /// </summary>
    private static void Return(List<Component> l) { l.Clear(); Pool.Push(l); }

    /// <summary>True for a child a layout group places: active, and not marked to be ignored.</summary>
    internal static bool TakesPart(RectTransform rt)
    {
        // Looks at the child's own switch, not at its parents', so a group under an inactive
        // parent still counts its children.
        if (!rt.GameObject.ActiveSelf) return false;
        var le = rt.GameObject.GetComponent<LayoutElement>();
        // The ignore mark counts only while the element carrying it is enabled; disabling the
        // element puts the child back into the layout.
        return le == null || !le.IsActiveAndEnabled || !le.IgnoreLayout;
    }
}

/// <summary>
/// Places its active children in sibling order. Runs in the canvas's layout pass every frame (and on
/// <see cref="Canvas.ForceLayout"/>), so children added by code find their place before they are drawn.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutSize
{
    private float _paddingLeft, _paddingRight, _paddingTop, _paddingBottom;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    [SerializeField] public float PaddingLeft { get => _paddingLeft; set => LayoutChanges.Set(ref _paddingLeft, value); }
    [SerializeField] public float PaddingRight { get => _paddingRight; set => LayoutChanges.Set(ref _paddingRight, value); }
    [SerializeField] public float PaddingTop { get => _paddingTop; set => LayoutChanges.Set(ref _paddingTop, value); }
    [SerializeField] public float PaddingBottom { get => _paddingBottom; set => LayoutChanges.Set(ref _paddingBottom, value); }
    [SerializeField] public TextAnchor ChildAlignment { get => _childAlignment; set => LayoutChanges.Set(ref _childAlignment, value); }

    internal override void EngineEnable() => LayoutChanges.Note();
    internal override void EngineDisable() => LayoutChanges.Note();
    internal override void EngineDestroy() => LayoutChanges.Note();

    /// <summary>
    /// Working buffers, refilled on each measure. Entries in Items and Slots beyond the count
    /// Collect returned are left from earlier runs and must not be read.
    /// </summary>
    private protected readonly List<RectTransform> Children = new();
    private protected LayoutItem[] Items = new LayoutItem[8];
    private protected LayoutSlot[] Slots = new LayoutSlot[8];

    public Padding Padding
    {
        get => new(PaddingLeft, PaddingRight, PaddingTop, PaddingBottom);
        // Goes through the four properties so that each side reaches LayoutChanges.
        set { PaddingLeft = value.Left; PaddingRight = value.Right; PaddingTop = value.Top; PaddingBottom = value.Bottom; }
    }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>
    /// Refills Children in sibling order and returns how many there are. Children whose transform
    /// is not a rect are left out. Callers must use the returned count, as the arrays are usually
    /// longer.
    /// </summary>
    private protected int Collect()
    {
        Children.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i) is UI.RectTransform c && LayoutSizes.TakesPart(c)) Children.Add(c);
        if (Items.Length < Children.Count)
        {
            // At least doubles: a ninth child takes the arrays from 8 to 16. Nothing is copied
            // because the contents are rewritten after each Collect. Slots always gets the length
            // of Items, so the one length check covers both.
            Items = new LayoutItem[Math.Max(Children.Count, Items.Length * 2)];
            Slots = new LayoutSlot[Items.Length];
        }
        return Children.Count;
    }

    /// <summary>Places the children now.</summary>
    public abstract void Arrange();

    public abstract float PreferredWidth { get; }
    public abstract float PreferredHeight { get; }
}

/// <summary>A row or a column with padding, spacing and alignment.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _childControlWidth, _childControlHeight;
    private bool _childForceExpandWidth = true, _childForceExpandHeight = true;
    private bool _reverseArrangement;

    [SerializeField] public float Spacing { get => _spacing; set => LayoutChanges.Set(ref _spacing, value); }
    [SerializeField] public bool ChildControlWidth { get => _childControlWidth; set => LayoutChanges.Set(ref _childControlWidth, value); }
    [SerializeField] public bool ChildControlHeight { get => _childControlHeight; set => LayoutChanges.Set(ref _childControlHeight, value); }
    [SerializeField] public bool ChildForceExpandWidth { get => _childForceExpandWidth; set => LayoutChanges.Set(ref _childForceExpandWidth, value); }
    [SerializeField] public bool ChildForceExpandHeight { get => _childForceExpandHeight; set => LayoutChanges.Set(ref _childForceExpandHeight, value); }
    [SerializeField] public bool ReverseArrangement { get => _reverseArrangement; set => LayoutChanges.Set(ref _reverseArrangement, value); }

    private protected abstract bool Vertical { get; }

    private LinearLayoutSettings Settings => new()
    {
        Vertical = Vertical, Padding = Padding, Spacing = Spacing, ChildAlignment = ChildAlignment,
        ControlWidth = ChildControlWidth, ControlHeight = ChildControlHeight,
        ForceExpandWidth = ChildForceExpandWidth, ForceExpandHeight = ChildForceExpandHeight, Reverse = ReverseArrangement,
    };

    /// <summary>
    /// Fills Items and Slots for the current children and returns the preferred width and height.
    /// The size of each child is its wish on an axis the group controls, otherwise its present size
    /// times its scale: a width of 100 at scale 0.5 takes up 50.
    /// </summary>
    private (float, float) Measure(out int n)
    {
        n = Collect();
        for (int i = 0; i < n; i++)
        {
            var c = Children[i];
            Items[i] = new LayoutItem(ChildControlWidth ? LayoutSizes.PreferredWidth(c) : c.Width * c.LocalScale.X,
                                      ChildControlHeight ? LayoutSizes.PreferredHeight(c) : c.Height * c.LocalScale.Y);
        }
        var rt = RectTransform;
        // A group on a plain transform has no rect and is measured as 0 by 0.
        return LayoutMath.Linear(Settings, rt?.Width ?? 0, rt?.Height ?? 0, Items.AsSpan(0, n), Slots.AsSpan(0, n));
    }

    public override void Arrange()
    {
        // Called for what it leaves in Children and Slots; the preferred size it returns is not
        // needed here.
        Measure(out int n);
        for (int i = 0; i < n; i++)
        {
            var s = Slots[i];
            var c = Children[i];
            // A scaled child keeps its own size; the slot is its scaled size.
            float sx = c.LocalScale.X == 0 ? 1 : c.LocalScale.X, sy = c.LocalScale.Y == 0 ? 1 : c.LocalScale.Y;
            bool cw = ChildControlWidth, ch = ChildControlHeight;
            // Dividing by the scale makes the scaled child fill its slot: a slot of 50 at scale
            // 0.5 gives a width of 100. A scale of 0 was replaced by 1 above, which keeps this
            // division finite.
            float w = cw ? s.Width / sx : c.Width, h = ch ? s.Height / sy : c.Height;
            c.SetLayoutSlotScaled(s.X, s.Y, w, h, sx, sy);
        }
    }

    /// <summary>
    /// Each read measures all children again, and asking for both width and height does it twice.
    /// It overwrites the buffers, so don't read it while looping over Slots.
    /// </summary>
    public override float PreferredWidth { get { var (w, _) = Measure(out _); return w; } }
    public override float PreferredHeight { get { var (_, h) = Measure(out _); return h; } }
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup { private protected override bool Vertical => false; }

public sealed class VerticalLayoutGroup : LinearLayoutGroup { private protected override bool Vertical => true; }

/// <summary>Equal cells in sibling order: along the start axis from the start corner, wrapping at the column (row) count.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private GridCorner _startCorner = GridCorner.UpperLeft;
    private GridAxis _startAxis = GridAxis.Horizontal;
    private GridConstraint _constraint = GridConstraint.Flexible;
    private int _constraintCount = 2;

    [SerializeField] public Vector2 CellSize { get => _cellSize; set => LayoutChanges.Set(ref _cellSize, value); }
    [SerializeField] public Vector2 Spacing { get => _spacing; set => LayoutChanges.Set(ref _spacing, value); }
    [SerializeField] public GridCorner StartCorner { get => _startCorner; set => LayoutChanges.Set(ref _startCorner, value); }
    [SerializeField] public GridAxis StartAxis { get => _startAxis; set => LayoutChanges.Set(ref _startAxis, value); }
    [SerializeField] public GridConstraint Constraint { get => _constraint; set => LayoutChanges.Set(ref _constraint, value); }
    [SerializeField] public int ConstraintCount { get => _constraintCount; set => LayoutChanges.Set(ref _constraintCount, value); }

    private GridLayoutSettings Settings => new()
    {
        Padding = Padding, CellWidth = CellSize.X, CellHeight = CellSize.Y, SpacingX = Spacing.X, SpacingY = Spacing.Y,
        StartCorner = StartCorner, StartAxis = StartAxis, Constraint = Constraint, ConstraintCount = ConstraintCount, ChildAlignment = ChildAlignment,
    };

    /// <summary>
    /// Only the number of children matters to a grid. Their own sizes and wishes are not asked, so
    /// Items stays unused.
    /// </summary>
    private (float, float) Place(out int n)
    {
        n = Collect();
        var rt = RectTransform;
        return LayoutMath.Grid(Settings, rt?.Width ?? 0, rt?.Height ?? 0, n, Slots.AsSpan(0, n));
    }

    public override void Arrange()
    {
        Place(out int n);
        // The cell size is passed on with a scale of 1 whatever the child's LocalScale is, unlike
        // in a row or column.
        for (int i = 0; i < n; i++) Children[i].SetLayoutSlotScaled(Slots[i].X, Slots[i].Y, Slots[i].Width, Slots[i].Height, 1, 1);
    }

    public override float PreferredWidth { get { var (w, _) = Place(out _); return w; } }
    public override float PreferredHeight { get { var (_, h) = Place(out _); return h; } }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its own rect to what its content wishes (a label's text, a group's children), per axis.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    private FitMode _horizontalFit = FitMode.Unconstrained;
    private FitMode _verticalFit = FitMode.Unconstrained;

    [SerializeField] public FitMode HorizontalFit { get => _horizontalFit; set => LayoutChanges.Set(ref _horizontalFit, value); }
    [SerializeField] public FitMode VerticalFit { get => _verticalFit; set => LayoutChanges.Set(ref _verticalFit, value); }

    internal override void EngineEnable() => LayoutChanges.Note();
    internal override void EngineDisable() => LayoutChanges.Note();
    internal override void EngineDestroy() => LayoutChanges.Note();

    /// <summary>Applies the fit now, width first (a label's height depends on the width it wraps in).</summary>
    public void Fit()
    {
        Fit(RectAxis.Horizontal);
        Fit(RectAxis.Vertical);
    }

    /// <summary>Applies the fit on one axis.</summary>
    public void Fit(RectAxis axis)
    {
        // On a plain transform there is no size to set, so the call does nothing.
        if (Transform is not UI.RectTransform rt) return;
        // If nothing on the object has a wish, the preferred size is the current size and the rect
        // stays as it is.
        if (axis == RectAxis.Horizontal && HorizontalFit == FitMode.PreferredSize) SetIfDifferent(rt, RectAxis.Horizontal, PreferredOf(rt, 0));
        if (axis == RectAxis.Vertical && VerticalFit == FitMode.PreferredSize) SetIfDifferent(rt, RectAxis.Vertical, PreferredOf(rt, 1));
    }

    private static void SetIfDifferent(RectTransform rt, RectAxis axis, float size)
    {
        float now = axis == RectAxis.Horizontal ? rt.Width : rt.Height;
        // Differences up to 0.001 are left alone, so rounding does not cause a new write on each
        // fit. A NaN size fails the comparison as well and is not written.
        if (MathF.Abs(now - size) > 0.001f) rt.SetSizeWithCurrentAnchors(axis, size);
    }

    // The fitter's own wish is not asked (it has none); current size is the fallback only when nothing wishes.
    private static float PreferredOf(RectTransform rt, int axis) =>
        axis == 0 ? LayoutSizes.PreferredWidth(rt) : LayoutSizes.PreferredHeight(rt);
}
