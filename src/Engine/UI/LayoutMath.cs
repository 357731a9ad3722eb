namespace Engine.UI;

/// <summary>A child's size going into a layout (its preferred size when the group controls it, else its current size).</summary>
public struct LayoutItem
{
    public float Width, Height;
    public LayoutItem(float width, float height) { Width = width; Height = height; }
}

/// <summary>A child's place coming out of a layout: measured from the group rect's top-left corner, y down.</summary>
public struct LayoutSlot
{
    public float X, Y, Width, Height;
    public LayoutSlot(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }
    public override readonly string ToString() => $"(x {X}, y {Y}, w {Width}, h {Height})";
}

public struct LinearLayoutSettings
{
    public bool Vertical;
    public Padding Padding;
    public float Spacing;
    public TextAnchor ChildAlignment;
    /// <summary>The group sets the children's width (height) instead of only placing them.</summary>
    public bool ControlWidth, ControlHeight;
    /// <summary>Spare room goes to the children: along the stacking axis shared out, across it the full width.</summary>
    public bool ForceExpandWidth, ForceExpandHeight;
    /// <summary>Last child first.</summary>
    public bool Reverse;
}

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

public struct GridLayoutSettings
{
    public Padding Padding;
    public float CellWidth, CellHeight;
    public float SpacingX, SpacingY;
    public GridCorner StartCorner;
    public GridAxis StartAxis;
    public GridConstraint Constraint;
    public int ConstraintCount;
    public TextAnchor ChildAlignment;
}

/// <summary>Layout group arithmetic on plain sizes; the components feed it children in sibling order.</summary>
public static class LayoutMath
{
    /// <summary>
    /// Stacks children along one axis. Returns the content size (padding included), which is also the
    /// group's preferred size. Children that do not fill the group are placed by the child alignment.
    /// </summary>
    public static (float Width, float Height) Linear(in LinearLayoutSettings s, float rectWidth, float rectHeight,
        ReadOnlySpan<LayoutItem> items, Span<LayoutSlot> slots)
    {
        int n = items.Length;
        bool v = s.Vertical;
        float mainAvail = v ? rectHeight - s.Padding.Vertical : rectWidth - s.Padding.Horizontal;
        float crossAvail = v ? rectWidth - s.Padding.Horizontal : rectHeight - s.Padding.Vertical;
        bool controlMain = v ? s.ControlHeight : s.ControlWidth, controlCross = v ? s.ControlWidth : s.ControlHeight;
        bool expandMain = v ? s.ForceExpandHeight : s.ForceExpandWidth, expandCross = v ? s.ForceExpandWidth : s.ForceExpandHeight;
        float alignMain = v ? s.ChildAlignment.VerticalFromTop() : s.ChildAlignment.Horizontal();
        float alignCross = v ? s.ChildAlignment.Horizontal() : s.ChildAlignment.VerticalFromTop();

        float sumMain = 0, maxCross = 0;
        for (int i = 0; i < n; i++)
        {
            sumMain += v ? items[i].Height : items[i].Width;
            maxCross = Math.Max(maxCross, v ? items[i].Width : items[i].Height);
        }
        float spacingTotal = n > 1 ? s.Spacing * (n - 1) : 0;
        float contentMain = sumMain + spacingTotal;
        float extraPer = expandMain && n > 0 && mainAvail > contentMain ? (mainAvail - contentMain) / n : 0;
        float usedMain = contentMain + extraPer * n;
        float startMain = (v ? s.Padding.Top : s.Padding.Left) + Math.Max(0, mainAvail - usedMain) * alignMain;

        float pos = startMain;
        for (int k = 0; k < n; k++)
        {
            int i = s.Reverse ? n - 1 - k : k;
            float main = v ? items[i].Height : items[i].Width;
            float cross = v ? items[i].Width : items[i].Height;
            float slot = main + extraPer;
            float size = controlMain ? slot : main;
            float offsetInSlot = (slot - size) * alignMain;
            float crossSize = controlCross && expandCross ? Math.Max(0, crossAvail) : cross;
            float crossPos = (v ? s.Padding.Left : s.Padding.Top) + (crossAvail - crossSize) * alignCross;
            slots[i] = v
                ? new LayoutSlot(crossPos, pos + offsetInSlot, crossSize, size)
                : new LayoutSlot(pos + offsetInSlot, crossPos, size, crossSize);
            pos += slot + s.Spacing;
        }
        return v
            ? (maxCross + s.Padding.Horizontal, contentMain + s.Padding.Vertical)
            : (contentMain + s.Padding.Horizontal, maxCross + s.Padding.Vertical);
    }

    /// <summary>Columns and rows a grid of <paramref name="n"/> cells gets in a rect of this size.</summary>
    public static (int Columns, int Rows) GridShape(in GridLayoutSettings s, float rectWidth, float rectHeight, int n)
    {
        int cols, rows;
        if (s.Constraint == GridConstraint.FixedColumnCount)
        {
            cols = Math.Max(1, s.ConstraintCount);
            rows = Math.Max(1, (n + cols - 1) / cols);
        }
        else if (s.Constraint == GridConstraint.FixedRowCount)
        {
            rows = Math.Max(1, s.ConstraintCount);
            cols = Math.Max(1, (n + rows - 1) / rows);
        }
        else if (s.StartAxis == GridAxis.Horizontal)
        {
            cols = Fit(rectWidth - s.Padding.Horizontal, s.CellWidth, s.SpacingX);
            rows = Math.Max(1, (n + cols - 1) / cols);
        }
        else
        {
            rows = Fit(rectHeight - s.Padding.Vertical, s.CellHeight, s.SpacingY);
            cols = Math.Max(1, (n + rows - 1) / rows);
        }
        return (cols, rows);
    }

    private static int Fit(float avail, float cell, float spacing) =>
        cell + spacing <= 0 ? 1 : Math.Max(1, (int)MathF.Floor((avail + spacing + 0.001f) / (cell + spacing)));

    /// <summary>
    /// Places cells by sibling index: along the start axis from the start corner, wrapping at the column
    /// (row) count. Every cell gets the cell size. Returns the content size, padding included.
    /// </summary>
    public static (float Width, float Height) Grid(in GridLayoutSettings s, float rectWidth, float rectHeight, int n, Span<LayoutSlot> slots)
    {
        if (n <= 0) return (s.Padding.Horizontal, s.Padding.Vertical);
        var (cols, rows) = GridShape(s, rectWidth, rectHeight, n);
        // Along the start axis a line never holds more cells than exist.
        int usedCols = s.StartAxis == GridAxis.Horizontal ? Math.Min(cols, Math.Max(1, n)) : Math.Max(1, (n + rows - 1) / rows);
        int usedRows = s.StartAxis == GridAxis.Vertical ? Math.Min(rows, Math.Max(1, n)) : Math.Max(1, (n + cols - 1) / cols);
        if (s.StartAxis == GridAxis.Vertical && s.Constraint == GridConstraint.FixedColumnCount) usedCols = cols;
        if (s.StartAxis == GridAxis.Horizontal && s.Constraint == GridConstraint.FixedRowCount) usedRows = rows;
        float blockW = usedCols * s.CellWidth + (usedCols - 1) * s.SpacingX;
        float blockH = usedRows * s.CellHeight + (usedRows - 1) * s.SpacingY;
        float startX = s.Padding.Left + (rectWidth - s.Padding.Horizontal - blockW) * s.ChildAlignment.Horizontal();
        float startY = s.Padding.Top + (rectHeight - s.Padding.Vertical - blockH) * s.ChildAlignment.VerticalFromTop();
        bool fromRight = s.StartCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        bool fromBottom = s.StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (int i = 0; i < n; i++)
        {
            int col, row;
            if (s.StartAxis == GridAxis.Horizontal) { col = i % cols; row = i / cols; }
            else { row = i % rows; col = i / rows; }
            if (fromRight) col = usedCols - 1 - col;
            if (fromBottom) row = usedRows - 1 - row;
            slots[i] = new LayoutSlot(startX + col * (s.CellWidth + s.SpacingX), startY + row * (s.CellHeight + s.SpacingY), s.CellWidth, s.CellHeight);
        }
        return (blockW + s.Padding.Horizontal, blockH + s.Padding.Vertical);
    }
}
