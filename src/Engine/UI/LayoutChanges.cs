namespace Engine.UI;

/// <summary>
/// What tells the layout pass that the UI moved (<see cref="Transform.RectVersion"/>): layout settings, switching
/// layout parts on or off, and the wishes of graphics that a fitter or a layout group reads.
/// </summary>
internal static class LayoutChanges
{
    public static void Note() => Transform.RectVersion++;

    /// <summary>Sets a layout setting, noting a change when the value is new.</summary>
    public static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Note();
    }

    /// <summary>
    /// A graphic's wished size changed: it counts when a size fitter on its own object or a layout group on its
    /// parent reads it (nothing else does; one added later, or a move under one, is a change of its own).
    /// </summary>
    public static void WishChanged(Component c)
    {
        var go = c.Owner;
        if (go == null) return;
        if (go.GetComponent<ContentSizeFitter>() != null || go.Transform.Parent?.GameObject.GetComponent<LayoutGroup>() != null)
            Note();
    }
}

/// <summary>
/// What tells the UI that the picture it kept, or the pointer's last hit, may be stale: every value a graphic, a
/// canvas group or a mask draws or hit-tests from that the layout's count (<see cref="Transform.RectVersion"/>) does
/// not already follow. Floats and colours compare bit for bit, so even a new zero's sign counts.
/// </summary>
internal static class DrawChanges
{
    public static long Count;

    public static void Note() => Count++;

    /// <summary>Sets a drawn value (a flag or a setting), noting a change when the value is new.</summary>
    public static void Set<T>(ref T field, T value) where T : struct
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Note();
    }

    // Floats and colours bit for bit (the generic one would take a new zero's sign as no change).
    public static void Set(ref float field, float value)
    {
        if (Bits.Same(field, value)) return;
        field = value;
        Note();
    }

    public static void Set(ref Color field, Color value)
    {
        if (Bits.Same(field, value)) return;
        field = value;
        Note();
    }
}
