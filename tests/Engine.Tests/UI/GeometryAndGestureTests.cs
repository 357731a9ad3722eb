/*
 * Checks two pieces of UI logic directly, with no canvas or frame loop. The fill tests have
 * FillGeometry.Build write triangles into stack buffers and judge the first n positions by their
 * bounds or total area. The gesture test feeds a PointerGesture a series of presses, moves and
 * releases and checks the event each one returns.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class GeometryAndGestureTests
{
    /// <summary>
    /// Sums the triangles' areas whatever their winding. Overlapping triangles count twice, so a
    /// fill that covered a place twice would show up as too large. No vertices give 0.
    /// </summary>
    private static float Area(ReadOnlySpan<Vector2> p, int n)
    {
        float a = 0;
        for (int i = 0; i < n; i += 3)
        {
            var u = p[i + 1] - p[i]; var v = p[i + 2] - p[i];
            a += MathF.Abs(u.X * v.Y - u.Y * v.X) * 0.5f;
        }
        return a;
    }

    [Theory]
    [InlineData(ImageFillMethod.Horizontal, FillOrigin.Left, 0.25f, 0f, 0f, 25f, 50f)]
    [InlineData(ImageFillMethod.Horizontal, FillOrigin.Right, 0.25f, 75f, 0f, 100f, 50f)]
    [InlineData(ImageFillMethod.Vertical, FillOrigin.Bottom, 0.5f, 0f, 0f, 100f, 25f)]
    [InlineData(ImageFillMethod.Vertical, FillOrigin.Top, 0.2f, 0f, 40f, 100f, 50f)]
    public void Linear_fills_clip_the_quad_from_the_origin(ImageFillMethod m, FillOrigin o, float amount, float x0, float y0, float x1, float y1)
    {
        Span<Vector2> pos = stackalloc Vector2[FillGeometry.MaxVertices], uv = stackalloc Vector2[FillGeometry.MaxVertices];
        int n = FillGeometry.Build(new UIRect(0, 0, 100, 50), m, o, amount, true, pos, uv);
        Assert.Equal(6, n);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < n; i++) { minX = Math.Min(minX, pos[i].X); maxX = Math.Max(maxX, pos[i].X); minY = Math.Min(minY, pos[i].Y); maxY = Math.Max(maxY, pos[i].Y); }
        Assert.Equal((x0, y0, x1, y1), (minX, minY, maxX, maxY));
        // texture coordinates follow the clipped edge
        Assert.Equal(x1 / 100f, uv[1].X, 4);
    }

    /// <summary>
    /// Only at eighth turns does the area of a square match the angle: each eighth is a triangle of
    /// 1250 out of 10000. A sixteenth would cover about 518, not 625, so other amounts cannot
    /// simply be added here.
    /// </summary>
    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.875f)]
    public void Radial_fill_of_a_square_covers_its_share_at_eighth_turns(float amount)
    {
        Span<Vector2> pos = stackalloc Vector2[FillGeometry.MaxVertices], uv = stackalloc Vector2[FillGeometry.MaxVertices];
        int n = FillGeometry.Build(new UIRect(0, 0, 100, 100), ImageFillMethod.Radial360, FillOrigin.RadialTop, amount, true, pos, uv);
        Assert.Equal(10000f * amount, Area(pos, n), 1);
    }

    [Fact]
    public void Radial_fill_clockwise_from_the_top_starts_in_the_upper_right_quarter()
    {
        Span<Vector2> pos = stackalloc Vector2[FillGeometry.MaxVertices], uv = stackalloc Vector2[FillGeometry.MaxVertices];
        int n = FillGeometry.Build(new UIRect(0, 0, 100, 100), ImageFillMethod.Radial360, FillOrigin.RadialTop, 0.25f, true, pos, uv);
        for (int i = 0; i < n; i++) Assert.True(pos[i].X >= 49.99f && pos[i].Y >= 49.99f, $"vertex {pos[i]} outside the upper-right quarter");
        Assert.Equal(0, FillGeometry.Build(new UIRect(0, 0, 100, 100), ImageFillMethod.Radial360, FillOrigin.RadialTop, 0f, true, pos, uv));
        // An amount above 1 fills the whole square. Build runs before Area is entered and writes
        // into the same buffer that pos refers to, so Area sees the new triangles.
        Assert.Equal(10000f, Area(pos, FillGeometry.Build(new UIRect(0, 0, 100, 100), ImageFillMethod.Radial360, FillOrigin.RadialTop, 1.5f, true, pos, uv)), 1);
    }

    [Fact]
    public void A_press_released_in_place_is_a_click_and_a_drag_never_ends_in_one()
    {
        var g = new PointerGesture { DragThreshold = 10 };
        g.Press(new Vector2(100, 100));
        // The move is (4, 3), a distance of 5, which is under the threshold of 10 and so remains a
        // click.
        Assert.Equal(GestureEvent.None, g.Move(new Vector2(104, 103)));
        Assert.Equal(GestureEvent.Click, g.Release(new Vector2(104, 103)));

        g.Press(new Vector2(100, 100));
        Assert.Equal(GestureEvent.BeginDrag, g.Move(new Vector2(115, 100)));
        Assert.Equal(GestureEvent.Drag, g.Move(new Vector2(130, 100)));
        // The delta counts from the previous move, at 115, not from the press at 100. A move to
        // the same place then reports nothing.
        Assert.Equal(new Vector2(15, 0), g.Delta);
        Assert.Equal(GestureEvent.None, g.Move(new Vector2(130, 100)));
        // coming back to the press point does not turn the drag into a click
        Assert.Equal(GestureEvent.Drag, g.Move(new Vector2(100, 100)));
        Assert.Equal(GestureEvent.EndDrag, g.Release(new Vector2(100, 100)));
        Assert.False(g.Pressed);
        // The gesture is already over, so a second release must not report another end or click.
        Assert.Equal(GestureEvent.None, g.Release(new Vector2(100, 100)));
    }
}
