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
