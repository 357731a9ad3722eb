/*
 * Checks the layout arithmetic on plain numbers, with no canvas, component or frame involved.
 * RectMath cases measure from the parent's pivot with Y up, whereas LayoutMath slots measure from
 * the container's upper left corner with Y down. Linear and Grid write into the slot array the
 * caller hands over and return the size the content needs, padding included. Several tests change
 * one settings value and run again on the same array, so the order of the steps matters.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutMathTests
{
    private static readonly UIRect Parent = new(-540, -960, 1080, 1920); // a canvas-sized parent, pivot in its centre

    /// <summary>
    /// Values follow the theory's parameters: lower anchor, upper anchor, pivot, size delta,
    /// anchored position, then the expected rect by its lower left corner and size. In the second
    /// case the anchor is at (-540, 960), the offset puts the pivot at (-500, 900), and a top pivot
    /// with height 80 gives a bottom of 820.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, UIRect> RectCases => new()
    {
        // centre anchors: a 200×100 box moved 10 right
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(200, 100), new(10, 0), new UIRect(-90, -50, 200, 100) },
        // top-left anchor, pivot top-left, 40 in from the left and 60 down
        { new(0, 1), new(0, 1), new(0, 1), new(300, 80), new(40, -60), new UIRect(-500, 820, 300, 80) },
        // full stretch with a 20-unit inset on every side
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-40, -40), Vector2.Zero, new UIRect(-520, -940, 1040, 1880) },
        // bottom strip: stretched across, 150 high, sitting on the bottom edge
        { new(0, 0), new(1, 0), new(0.5f, 0), new(0, 150), Vector2.Zero, new UIRect(-540, -960, 1080, 150) },
    };

    [Theory, MemberData(nameof(RectCases))]
    public void Anchors_pivot_size_delta_and_anchored_position_place_the_rect(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 sizeDelta, Vector2 pos, UIRect expected)
    {
        // Exact equality holds because the cases come out in whole units.
        Assert.Equal(expected, RectMath.RectInParent(Parent, aMin, aMax, pivot, sizeDelta, pos));
    }

    /// <summary>
    /// The delta is the wanted size less the part of the parent that the anchors span: size -
    /// parent × (max - min).
    /// </summary>
    [Fact]
    public void Setting_a_size_keeps_the_anchors()
    {
        // stretched horizontally with 100 less than the parent; asking for 500 wide gives a delta of -580
        Assert.Equal(-580f, RectMath.SizeDeltaFor(1080, 0, 1, 500));
        // Coinciding anchors span nothing, so the delta is the size itself.
        Assert.Equal(500f, RectMath.SizeDeltaFor(1080, 0.5f, 0.5f, 500));
    }

    /// <summary>
    /// All three viewports keep the reference's 9:16 shape, so the width and height ratios agree
    /// (540/1080 = 960/1920 = 0.5) and the halfway match cannot affect the result. The canvas width
    /// therefore stays at the reference.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(2160, 3840, 2f)]
    public void The_canvas_scales_with_the_viewport(float w, float h, float scale)
    {
        var s = new CanvasScaling(CanvasScaling.DefaultReference, 0.5f);
        Assert.Equal(scale, s.ScaleFactor(new Vector2(w, h)), 4);
        Assert.Equal(CanvasScaling.DefaultReference.X, s.CanvasSize(new Vector2(w, h)).X, 2);
    }

    [Fact]
    public void Screen_points_map_to_canvas_units_inside_a_viewport_off_the_origin()
    {
        var s = new CanvasScaling(CanvasScaling.DefaultReference, 0.5f);
        var viewport = new UIRect(100, 20, 540, 960);
        Assert.Equal(new Vector2(0, 0), s.ScreenToCanvas(new Vector2(100, 20), viewport));
        // The viewport's origin comes off before dividing by the 0.5 scale: (370 - 100) / 0.5 =
        // 540 and (980 - 20) / 0.5 = 1920. The way back multiplies first and then adds the origin.
        Assert.Equal(new Vector2(540, 1920), s.ScreenToCanvas(new Vector2(370, 980), viewport));
        Assert.Equal(new Vector2(370, 500), s.CanvasToScreen(new Vector2(540, 960), viewport));
    }

    [Fact]
    public void Vertical_group_stacks_from_the_top_margin_with_spacing()
    {
        var s = new LinearLayoutSettings { Vertical = true, Padding = new Padding(10, 10, 30, 5), Spacing = 10, ChildAlignment = TextAnchor.UpperLeft };
        LayoutItem[] items = { new(100, 100), new(200, 50), new(50, 80) };
        var slots = new LayoutSlot[3];
        var size = LayoutMath.Linear(s, 400, 600, items, slots);
        // Each Y is the previous one plus that item's height and the spacing: 30, then 30 + 100 +
        // 10 = 140, then 140 + 50 + 10 = 200.
        Assert.Equal(new[] { 30f, 140f, 200f }, new[] { slots[0].Y, slots[1].Y, slots[2].Y });
        Assert.All(slots, sl => Assert.Equal(10f, sl.X));
        // The returned size is what the content needs, not the 400 by 600 it was given: 10 + 200 +
        // 10 wide by the widest item, and 30 + 230 + 20 + 5 high.
        Assert.Equal((220f, 285f), size);

        // controlling and expanding the width: every child spans the inner width
        s.ControlWidth = true; s.ForceExpandWidth = true;
        LayoutMath.Linear(s, 400, 600, items, slots);
        Assert.All(slots, sl => Assert.Equal(380f, sl.Width));

        // centred: the block of 250 sits in the middle of the 565 inner height
        s.ChildAlignment = TextAnchor.MiddleCenter; s.ControlWidth = false; s.ForceExpandWidth = false;
        LayoutMath.Linear(s, 400, 600, items, slots);
        // 30 + 157.5 = 187.5. Across, each item is centred by its own width, giving 10 + 140 = 150
        // for the first; with width control still on it would span 380 and start at 10.
        Assert.Equal(30f + (565f - 250f) / 2, slots[0].Y);
        Assert.Equal(10f + (380f - 100f) / 2, slots[0].X);
    }

    [Fact]
    public void Horizontal_group_shares_spare_room_when_expanding_and_can_reverse()
    {
        // Vertical is left unset, which gives a row. The inner width is 440 - 40 = 400, so the 200
        // units left over by the two items are split evenly and each becomes 200 wide.
        var s = new LinearLayoutSettings { Padding = new Padding(20, 20, 0, 0), Spacing = 0, ControlWidth = true, ForceExpandWidth = true };
        LayoutItem[] items = { new(100, 50), new(100, 50) };
        var slots = new LayoutSlot[2];
        LayoutMath.Linear(s, 440, 50, items, slots);
        Assert.Equal(new LayoutSlot(20, 0, 200, 50).ToString(), slots[0].ToString());
        Assert.Equal(new LayoutSlot(220, 0, 200, 50).ToString(), slots[1].ToString());
        s.Reverse = true;
        LayoutMath.Linear(s, 440, 50, items, slots);
        // Reversing swaps the places but not the indices: slot 0 still belongs to item 0, now on
        // the right.
        Assert.Equal(220f, slots[0].X);
        Assert.Equal(20f, slots[1].X);
    }

    [Fact]
    public void Grid_orders_cells_by_sibling_index_in_rows_of_the_column_count()
    {
        var s = new GridLayoutSettings { CellWidth = 100, CellHeight = 120, SpacingX = 10, SpacingY = 20, Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 4, Padding = new Padding(5, 5, 5, 5) };
        var slots = new LayoutSlot[6];
        var size = LayoutMath.Grid(s, 1000, 1000, 6, slots);
        Assert.Equal((5f, 5f), (slots[0].X, slots[0].Y));
        Assert.Equal((335f, 5f), (slots[3].X, slots[3].Y));
        Assert.Equal((5f, 145f), (slots[4].X, slots[4].Y));
        // Four columns need 5 + 400 + 30 + 5 = 440, and six cells fill two rows: 5 + 240 + 20 + 5
        // = 270.
        Assert.Equal((440f, 270f), size);

        // flexible: as many columns as fit (3 in 340), vertical start axis fills columns first
        s.Constraint = GridConstraint.Flexible;
        // Padding leaves 330. Three columns take 320 and four would take 430, so it is three
        // columns and two rows.
        Assert.Equal((3, 2), LayoutMath.GridShape(s, 340, 1000, 6));
        s.StartAxis = GridAxis.Vertical; s.Constraint = GridConstraint.FixedRowCount; s.ConstraintCount = 2;
        LayoutMath.Grid(s, 1000, 1000, 6, slots);
        // Going down first, index 1 is the second row of column 0 and index 2 starts column 1 at 5
        // + 110 = 115.
        Assert.Equal((5f, 145f), (slots[1].X, slots[1].Y));
        Assert.Equal((115f, 5f), (slots[2].X, slots[2].Y));
    }
}
