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
    public bool IgnoreLayout;
    /// <summary>-1: no override.</summary>
    public float PreferredWidth = -1;
    public float PreferredHeight = -1;
    float ILayoutSize.PreferredWidth => PreferredWidth;
    float ILayoutSize.PreferredHeight => PreferredHeight;
}

/// <summary>Preferred sizes: a layout element's override first, else the largest wish on the object, else its current size.</summary>
public static class LayoutSizes
{
    public static float PreferredWidth(RectTransform rt) => Preferred(rt, 0);
    public static float PreferredHeight(RectTransform rt) => Preferred(rt, 1);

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
                if (ls is LayoutElement) { if (v >= 0) over = v; }
                else if (v > best) best = v;
            }
            if (over >= 0) return over;
            if (best >= 0) return best;
            return axis == 0 ? rt.Width : rt.Height;
        }
        finally { Return(comps); }
    }

    private static readonly Stack<List<Component>> Pool = new();
    private static List<Component> Rent() => Pool.Count > 0 ? Pool.Pop() : new List<Component>(8);
    private static void Return(List<Component> l) { l.Clear(); Pool.Push(l); }

    /// <summary>True for a child a layout group places: active, and not marked to be ignored.</summary>
    internal static bool TakesPart(RectTransform rt)
    {
        if (!rt.GameObject.ActiveSelf) return false;
        var le = rt.GameObject.GetComponent<LayoutElement>();
        return le == null || !le.IsActiveAndEnabled || !le.IgnoreLayout;
    }
}

/// <summary>
/// Places its active children in sibling order. Runs in the canvas's layout pass every frame (and on
/// <see cref="Canvas.ForceLayout"/>), so children added by code find their place before they are drawn.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutSize
{
    public float PaddingLeft, PaddingRight, PaddingTop, PaddingBottom;
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;

    private protected readonly List<RectTransform> Children = new();
    private protected LayoutItem[] Items = new LayoutItem[8];
    private protected LayoutSlot[] Slots = new LayoutSlot[8];

    public Padding Padding
    {
        get => new(PaddingLeft, PaddingRight, PaddingTop, PaddingBottom);
        set { PaddingLeft = value.Left; PaddingRight = value.Right; PaddingTop = value.Top; PaddingBottom = value.Bottom; }
    }

    public RectTransform? RectTransform => Transform as RectTransform;

    private protected int Collect()
    {
        Children.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i) is UI.RectTransform c && LayoutSizes.TakesPart(c)) Children.Add(c);
        if (Items.Length < Children.Count)
        {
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
    public float Spacing;
    public bool ChildControlWidth, ChildControlHeight;
    public bool ChildForceExpandWidth = true, ChildForceExpandHeight = true;
    public bool ReverseArrangement;

    private protected abstract bool Vertical { get; }

    private LinearLayoutSettings Settings => new()
    {
        Vertical = Vertical, Padding = Padding, Spacing = Spacing, ChildAlignment = ChildAlignment,
        ControlWidth = ChildControlWidth, ControlHeight = ChildControlHeight,
        ForceExpandWidth = ChildForceExpandWidth, ForceExpandHeight = ChildForceExpandHeight, Reverse = ReverseArrangement,
    };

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
        return LayoutMath.Linear(Settings, rt?.Width ?? 0, rt?.Height ?? 0, Items.AsSpan(0, n), Slots.AsSpan(0, n));
    }

    public override void Arrange()
    {
        Measure(out int n);
        for (int i = 0; i < n; i++)
        {
            var s = Slots[i];
            var c = Children[i];
            // A scaled child keeps its own size; the slot is its scaled size.
            float sx = c.LocalScale.X == 0 ? 1 : c.LocalScale.X, sy = c.LocalScale.Y == 0 ? 1 : c.LocalScale.Y;
            bool cw = ChildControlWidth, ch = ChildControlHeight;
            float w = cw ? s.Width / sx : c.Width, h = ch ? s.Height / sy : c.Height;
            c.SetLayoutSlotScaled(s.X, s.Y, w, h, sx, sy);
        }
    }

    public override float PreferredWidth { get { var (w, _) = Measure(out _); return w; } }
    public override float PreferredHeight { get { var (_, h) = Measure(out _); return h; } }
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup { private protected override bool Vertical => false; }

public sealed class VerticalLayoutGroup : LinearLayoutGroup { private protected override bool Vertical => true; }

/// <summary>Equal cells in sibling order: along the start axis from the start corner, wrapping at the column (row) count.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public GridCorner StartCorner = GridCorner.UpperLeft;
    public GridAxis StartAxis = GridAxis.Horizontal;
    public GridConstraint Constraint = GridConstraint.Flexible;
    public int ConstraintCount = 2;

    private GridLayoutSettings Settings => new()
    {
        Padding = Padding, CellWidth = CellSize.X, CellHeight = CellSize.Y, SpacingX = Spacing.X, SpacingY = Spacing.Y,
        StartCorner = StartCorner, StartAxis = StartAxis, Constraint = Constraint, ConstraintCount = ConstraintCount, ChildAlignment = ChildAlignment,
    };

    private (float, float) Place(out int n)
    {
        n = Collect();
        var rt = RectTransform;
        return LayoutMath.Grid(Settings, rt?.Width ?? 0, rt?.Height ?? 0, n, Slots.AsSpan(0, n));
    }

    public override void Arrange()
    {
        Place(out int n);
        for (int i = 0; i < n; i++) Children[i].SetLayoutSlotScaled(Slots[i].X, Slots[i].Y, Slots[i].Width, Slots[i].Height, 1, 1);
    }

    public override float PreferredWidth { get { var (w, _) = Place(out _); return w; } }
    public override float PreferredHeight { get { var (_, h) = Place(out _); return h; } }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its own rect to what its content wishes (a label's text, a group's children), per axis.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit = FitMode.Unconstrained;
    public FitMode VerticalFit = FitMode.Unconstrained;

    /// <summary>Applies the fit now, width first (a label's height depends on the width it wraps in).</summary>
    public void Fit()
    {
        Fit(RectAxis.Horizontal);
        Fit(RectAxis.Vertical);
    }

    /// <summary>Applies the fit on one axis.</summary>
    public void Fit(RectAxis axis)
    {
        if (Transform is not UI.RectTransform rt) return;
        if (axis == RectAxis.Horizontal && HorizontalFit == FitMode.PreferredSize) SetIfDifferent(rt, RectAxis.Horizontal, PreferredOf(rt, 0));
        if (axis == RectAxis.Vertical && VerticalFit == FitMode.PreferredSize) SetIfDifferent(rt, RectAxis.Vertical, PreferredOf(rt, 1));
    }

    private static void SetIfDifferent(RectTransform rt, RectAxis axis, float size)
    {
        float now = axis == RectAxis.Horizontal ? rt.Width : rt.Height;
        if (MathF.Abs(now - size) > 0.001f) rt.SetSizeWithCurrentAnchors(axis, size);
    }

    // The fitter's own wish is not asked (it has none); current size is the fallback only when nothing wishes.
    private static float PreferredOf(RectTransform rt, int axis) =>
        axis == 0 ? LayoutSizes.PreferredWidth(rt) : LayoutSizes.PreferredHeight(rt);
}
