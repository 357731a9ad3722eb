/*
 * Runs the layout components on live objects under a canvas and checks where the children end up.
 * Each test builds rects, adds a group or fitter, then lets a frame or a forced layout run before
 * reading anything back, because the expected places exist only after that pass. World units here
 * are canvas units with Y pointing up, and the canvas is 1080 by 1920, so distances from the top
 * are written as 1920 minus an offset.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Sequential")]
public sealed class LayoutComponentTests : UITestBase
{
    /// <summary>
    /// Reads corner 1, the upper left one, since GetWorldCorners fills the span from the lower left
    /// through upper left and upper right. Rounding to three decimals lets the tests compare floats
    /// for exact equality.
    /// </summary>
    private static float Top(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return MathF.Round(c[1].Y, 3);
    }

    /// <summary>
    /// Corner 0 is the lower left, so its X is the left edge as long as the rect is neither turned
    /// nor mirrored.
    /// </summary>
    private static float Left(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return MathF.Round(c[0].X, 3);
    }

    [Fact]
    public void A_vertical_list_with_a_top_margin_stacks_children_and_skips_inactive_ones()
    {
        // Anchors and pivot all sit at (0, 1), which pins the list's upper left corner to world
        // (0, 1920).
        var list = Rect("list", Root.Transform, new(0, 1), new(0, 1), new(0, 1), new(600, 1000));
        var g = list.GameObject.AddComponent<VerticalLayoutGroup>();
        g.PaddingTop = 40; g.PaddingLeft = 20; g.Spacing = 10;
        // With expansion off, spare room is not shared out, so the expected places follow from
        // child sizes, padding and spacing alone.
        g.ChildForceExpandHeight = false; g.ChildForceExpandWidth = false;
        var a = Rect("a", list, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(200, 100));
        var hidden = Rect("hidden", list, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(200, 999));
        var b = Rect("b", list, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(300, 50));
        hidden.GameObject.SetActive(false);
        Host.RunFrame();
        Assert.Equal(1920f - 40, Top(a));
        // 1920 - 40 - 100 - 10 = 1770: neither the hidden child's 999 units nor a second gap is
        // counted.
        Assert.Equal(1920f - 40 - 100 - 10, Top(b));
        Assert.Equal(20f, Left(a));
        Assert.Equal(new Vector2(200, 100), a.Size);

        // The list's own size is what code resizes; its preferred height is the stacked content.
        Assert.Equal(40 + 100 + 10 + 50, g.PreferredHeight);
        // Activation is the only change before the next frame, so it alone must bring the child
        // back into the stack, in its sibling place between a and b.
        hidden.GameObject.SetActive(true);
        Host.RunFrame();
        Assert.Equal(1920f - 40 - 100 - 10, Top(hidden));
        Assert.Equal(1920f - 40 - 100 - 10 - 999 - 10, Top(b));
    }

    [Fact]
    public void A_horizontal_row_controls_and_shares_width_when_asked()
    {
        var row = Rect("row", Root.Transform, new(0, 0), new(0, 0), new(0, 0), new(1000, 200));
        var g = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        // The force-expand flags are left alone here, so the equal shares asserted below rest on
        // the group's defaults.
        g.ChildControlWidth = true; g.ChildControlHeight = true; g.Spacing = 20; g.PaddingLeft = 10; g.PaddingRight = 10;
        var kids = new RectTransform[3];
        for (int i = 0; i < 3; i++) kids[i] = Rect("k" + i, row, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(10, 10));
        Host.RunFrame();
        // 980 inner, 40 of spacing: 940 shared by three
        Assert.Equal(940f / 3, kids[0].Width, 3);
        Assert.Equal(200f, kids[0].Height, 3);
        // 10 + 313.333 + 20 = 343.333, compared to two decimals because a third of 940 has no
        // exact float.
        Assert.Equal(10 + 940f / 3 + 20, Left(kids[1]), 2);
    }

    [Fact]
    public void A_grid_places_cells_by_sibling_index_and_follows_a_new_sibling_order()
    {
        var grid = Rect("grid", Root.Transform, new(0, 1), new(0, 1), new(0, 1), new(1000, 1000));
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(200, 150); g.Spacing = new Vector2(10, 20);
        g.Constraint = GridConstraint.FixedColumnCount; g.ConstraintCount = 4;
        var cells = new RectTransform[6];
        // The 1 by 1 size and lower left anchors are deliberately unlike the result: the grid must
        // override both.
        for (int i = 0; i < 6; i++) cells[i] = Rect("c" + i, grid, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(1, 1));
        Host.RunFrame();
        Assert.Equal((0f, 1920f), (Left(cells[0]), Top(cells[0])));
        // One step is 200 + 10 across and 150 + 20 down, so index 3 starts at 3 × 210 = 630 and
        // index 4 wraps to the second row, 170 lower.
        Assert.Equal((630f, 1920f), (Left(cells[3]), Top(cells[3])));
        Assert.Equal((0f, 1920f - 170), (Left(cells[4]), Top(cells[4])));
        Assert.Equal(new Vector2(200, 150), cells[5].Size);

        // Every other cell moves on by one place, so cells[0] lands in the second column at 210.
        // Order of creation no longer matters.
        cells[5].SetAsFirstSibling();
        Host.RunFrame();
        Assert.Equal((0f, 1920f), (Left(cells[5]), Top(cells[5])));
        Assert.Equal((210f, 1920f), (Left(cells[0]), Top(cells[0])));
    }

    [Fact]
    public void A_size_fitter_grows_a_list_to_its_content_and_a_label_to_its_wrapped_text()
    {
        var content = Rect("content", Root.Transform, new(0, 1), new(1, 1), new(0.5f, 1), new(0, 0));
        var g = content.GameObject.AddComponent<VerticalLayoutGroup>();
        g.PaddingTop = 30; g.Spacing = 5; g.ChildForceExpandHeight = false;
        // Only the vertical fit is set, so the width still comes from the stretched anchors (1080)
        // while the height grows from 0 to 30 + 480 + 15 = 525.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 4; i++) Rect("row" + i, content, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(100, 120));
        Host.RunFrame();
        Assert.Equal(30 + 4 * 120 + 3 * 5, content.Height);
        Assert.Equal(1080f, content.Width);

        // 40-unit Latin glyphs are 20 wide: 10 per 200-unit line, three lines of 40.
        var text = Rect("text", Root.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(200, 10));
        var label = text.GameObject.AddComponent<Label>();
        // "alpha beta" fills the ten glyphs exactly. "gamma delta" would need eleven, so it splits
        // and makes the third line.
        label.Text = "alpha beta gamma delta";
        text.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        Host.RunFrame();
        Assert.Equal(3, label.Layout.LineCount);
        Assert.Equal(120f, text.Height);
    }
}

[Collection("Sequential")]
public sealed class NestedLayoutTests : UITestBase
{
    [Fact]
    public void Wrapped_rows_in_a_fitted_list_get_their_height_in_one_layout_pass()
    {
        // A list 200 wide controlling its rows' sizes; each row is a label whose height depends on that width.
        var list = Rect("list", Root.Transform, new(0, 1), new(0, 1), new(0, 1), new(200, 0));
        var g = list.GameObject.AddComponent<VerticalLayoutGroup>();
        g.ChildControlWidth = true; g.ChildControlHeight = true; g.ChildForceExpandHeight = false;
        list.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // The starting width of 1000 matters: the text's 22 glyphs take 440 units and would fit on
        // one line there. A height worked out before the list narrows the row to 200 would be 40,
        // not 120.
        var row = Rect("row", list, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(1000, 10));
        row.GameObject.AddComponent<Label>().Text = "alpha beta gamma delta"; // three lines of 40 at 200 wide
        // A second call would hide a height that only catches up on the next pass.
        Canvas.ForceLayout(); // one pass
        Assert.Equal(200f, row.Width);
        Assert.Equal(120f, row.Height);
        Assert.Equal(120f, list.Height);
    }
}
