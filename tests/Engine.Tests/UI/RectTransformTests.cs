/*
 * Checks how rects are placed, moved, copied and hit-tested on live objects under a canvas. The
 * screen starts at 540 by 960 and the canvas at 1080 by 1920, a scale of 0.5, with world space in
 * canvas units and the origin at the lower left. HitTest takes screen points, so tests pass canvas
 * coordinates through the Screen helper. The tests go through the static UISystem.Current and
 * Engine.Screen, and the Sequential collection keeps tests that share it from running side by
 * side.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Sequential")]
public sealed class RectTransformTests : UITestBase
{
    /// <summary>
    /// Drops Z and rounds to three decimals, so that rotated or scaled results can be compared
    /// exactly.
    /// </summary>
    private static Vector2 XY(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));

    [Fact]
    public void The_canvas_is_the_reference_size_and_its_world_space_is_canvas_units()
    {
        Assert.Equal(new Vector2(1080, 1920), Root.Size);
        Assert.Equal(0.5f, Canvas.ScaleFactor);
        // The root's pivot is in its centre, so its position is half the canvas size rather than
        // the origin.
        Assert.Equal(new Vector2(540, 960), XY(Root.Position));
        Assert.Equal(new Vector2(0, 1920), Canvas.ScreenToCanvas(new Vector2(0, 960)));
        Assert.Equal(new Vector2(540, 960), Canvas.CanvasToScreen(new Vector2(1080, 1920)));
    }

    [Fact]
    public void A_child_anchored_to_a_corner_follows_the_corner_when_the_parent_is_resized()
    {
        var panel = Rect("panel", Root.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(600, 400));
        var close = Rect("close", panel, new(1, 1), new(1, 1), new(1, 1), new(80, 80), new(-10, -10));
        Span<Vector3> c = stackalloc Vector3[4];
        close.GetWorldCorners(c);
        // Corner 2 is the upper right. The panel's own is at (840, 1160), and the anchored offset
        // of -10 moves the child in from there.
        Assert.Equal(new Vector2(540 + 300 - 10, 960 + 200 - 10), XY(c[2]));

        // The panel's pivot is central, so growth goes equally to both sides: the right edge moves
        // from 300 to 400 off centre and the top from 200 to 500. The corners are read again with
        // no layout call in between.
        panel.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 800);
        panel.SetSizeWithCurrentAnchors(RectAxis.Vertical, 1000);
        close.GetWorldCorners(c);
        Assert.Equal(new Vector2(540 + 400 - 10, 960 + 500 - 10), XY(c[2]));
        Assert.Equal(new Vector2(-10, -10), close.AnchoredPosition);
    }

    [Fact]
    public void Stretched_rects_take_the_parent_size_less_their_insets_and_follow_a_new_screen()
    {
        // On a stretched axis the -40 is the total taken off the parent's width, 20 from each side
        // with a central pivot. The vertical anchors coincide, so 150 is the plain height.
        var bar = Rect("bar", Root.Transform, new(0, 1), new(1, 1), new(0.5f, 1), new(-40, 150), new(0, -20));
        Assert.Equal(new Vector2(1040, 150), bar.Size);
        Span<Vector3> c = stackalloc Vector3[4];
        bar.GetWorldCorners(c);
        Assert.Equal(new Vector2(20, 1920 - 20 - 150), XY(c[0]));

        // A taller window: the canvas grows in height (width and height matched halfway) and the bar stays on top.
        Engine.Screen.SetSize(540, 1200);
        // The layout pass comes before the reads so that they see the canvas at its new size.
        // Expected values come from Root.Size, as the canvas is no longer 1080 by 1920.
        UISystem.Current!.LayoutAll();
        bar.GetWorldCorners(c);
        Assert.Equal(Root.Size.Y - 20, c[1].Y, 2);
        Assert.Equal(Root.Size.X - 40, bar.Width, 2);
    }

    [Fact]
    public void Moving_the_transform_directly_updates_the_anchored_position()
    {
        // Anchored to the canvas's lower left corner, the box has the same numbers for its world
        // and anchored positions, which makes the two directly comparable.
        var box = Rect("box", Root.Transform, new(0, 0), new(0, 0), new(0.5f, 0.5f), new(100, 100), new(200, 300));
        Assert.Equal(new Vector2(200, 300), XY(box.Position));
        box.Position = new Vector3(500, 600, 0);
        Assert.Equal(new Vector2(500, 600), box.AnchoredPosition);
        // Local position counts from the parent's pivot, so here it is (-40, -360) while the
        // anchored position is (500, 600). A shift of 10 must still show up equally in both.
        box.LocalPosition += new Vector3(10, 0, 0);
        Assert.Equal(new Vector2(510, 600), box.AnchoredPosition);
    }

    [Fact]
    public void Rotation_and_scale_turn_about_the_pivot_and_hit_testing_follows_them()
    {
        // A 400×100 bar at (540, 960) turned a quarter: it now stands 100 wide and 400 high.
        var bar = Rect("bar", Root.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(400, 100));
        bar.GameObject.AddComponent<Image>();
        bar.LocalEulerAngles = new Vector3(0, 0, 90);
        var ui = UISystem.Current!;
        // 180 above the centre is inside only once turned (half-height 200, before 50), and 180 to
        // the side is inside only if not turned.
        Assert.NotNull(ui.HitTest(Screen(540, 960 + 180)));
        Assert.Null(ui.HitTest(Screen(540 + 180, 960)));

        bar.LocalEulerAngles = Vector3.Zero;
        bar.LocalScale = new Vector3(2, 2, 1);
        // Doubled, the half-width is 400, so 380 is just inside and 420 just outside.
        Assert.NotNull(ui.HitTest(Screen(540 + 380, 960)));
        Assert.Null(ui.HitTest(Screen(540 + 420, 960)));

        // Scaled to nothing (a window popping open from zero) it takes no pointer at all.
        bar.LocalScale = Vector3.Zero;
        // A zero scale leaves a matrix with no inverse, so no point can be taken into local space.
        // That must count as a miss, even at the pivot itself.
        Assert.Null(ui.HitTest(Screen(540, 960)));
        Assert.Null(ui.HitTest(Screen(0, 0)));
    }

    [Fact]
    public void A_copy_made_under_another_parent_keeps_its_anchors_size_and_anchored_position()
    {
        // The two parents split the canvas into halves with centres at x 270 and 810, so a copy
        // that kept its world position would show up as 540 units off.
        var left = Rect("left", Root.Transform, new(0, 0), new(0.5f, 1), new(0.5f, 0.5f), Vector2.Zero);
        var right = Rect("right", Root.Transform, new(0.5f, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero);
        var item = Rect("item", left, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(200, 50), new(0, -30));
        var copy = (RectTransform)GameObject.Instantiate(item.GameObject, right).Transform;
        // The usual follow-up of a clone under a parent: a turn or a scale must not move it.
        copy.LocalScale = Vector3.One;
        copy.LocalEulerAngles = Vector3.Zero;
        Canvas.ForceLayout();
        Assert.Equal(new Vector2(0, -30), copy.AnchoredPosition);
        Assert.Equal(new Vector2(200, 50), copy.Size);
        // Top centre of the right half, 30 down: (810, 1890).
        Assert.Equal(new Vector2(810, 1920 - 30), XY(copy.Position));
    }

    [Fact]
    public void Sibling_order_is_drawing_order_and_the_last_sibling_is_hit_first()
    {
        // Both boxes cover the same area, so sibling order alone decides which is hit.
        var a = Box("a", Root.Transform, 540, 960, 300, 300); a.GameObject.AddComponent<Image>();
        var b = Box("b", Root.Transform, 540, 960, 300, 300); b.GameObject.AddComponent<Image>();
        var ui = UISystem.Current!;
        Assert.Same(b.GameObject, ui.HitTest(Screen(540, 960))!.GameObject);
        b.SetAsFirstSibling();
        Assert.Same(a.GameObject, ui.HitTest(Screen(540, 960))!.GameObject);
    }

    /// <summary>
    /// Each name picks a case in the switch of the test below. "none" has no case on purpose of
    /// checking an unmoved rect; a new name without a case would do the same.
    /// </summary>
    public static IEnumerable<object[]> HitMoves() => new[]
    {
        new object[] { "none" }, new object[] { "anchored" }, new object[] { "size" }, new object[] { "scale zero" },
        new object[] { "scale back" }, new object[] { "turn" }, new object[] { "plain parent moved" },
        new object[] { "plain parent scaled" }, new object[] { "canvas resized" }, new object[] { "local position" },
    };

    /// <summary>
    /// The pointer test against a rect after each kind of move, through a plain object between it and the canvas,
    /// gives what inverting the rect's world matrix afresh gives, point by point over a grid around it.
    /// </summary>
    [Theory]
    [MemberData(nameof(HitMoves))]
    public void A_point_is_inside_a_rect_exactly_when_the_fresh_inverse_says_so_after_a_move(string move)
    {
        // A plain object between canvas and panel lets a move come from a parent that has no rect
        // of its own.
        var holder = new GameObject("holder").Transform;
        holder.SetParent(Root, false);
        var panel = Rect("panel", holder, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(300, 200), new(40, -30));
        // Lays out, then compares both answers at 41 × 61 points spread over 1080 by 1920 units.
        void Check()
        {
            UISystem.Current!.LayoutAll();
            for (var x = 0f; x <= 1080f; x += 27f)
                for (var y = 0f; y <= 1920f; y += 32f)
                {
                    var p = new Vector3(x, y, 0);
                    // The pattern "is var local" matches whatever it is given and only names the
                    // transformed point. When the inverse fails, as at zero scale, the && stops
                    // and the point counts as outside.
                    var fresh = Matrix4x4.Invert(panel.LocalToWorld, out var inv)
                                && Vector3.Transform(p, inv) is var local && panel.Rect.Contains(new Vector2(local.X, local.Y));
                    Assert.True(fresh == panel.ContainsWorldPoint(p), $"{move}: ({x}, {y}) should be {(fresh ? "in" : "out")}");
                }
        }
        // Asking before the move matters: anything the rect remembers from its old place would
        // then give wrong answers in the second round.
        Check();
        switch (move)
        {
            case "anchored": panel.AnchoredPosition = new(-200, 310); break;
            case "size": panel.SizeDelta = new(90, 700); break;
            case "scale zero": panel.LocalScale = Vector3.Zero; break;
            // The check in the middle makes the rect answer while it has no inverse, so the last
            // round shows that it recovers.
            case "scale back": panel.LocalScale = Vector3.Zero; Check(); panel.LocalScale = new(1.5f, 0.5f, 1); break;
            case "turn": panel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f); break;
            // Nothing on the panel itself is written here or in the next case; the change has to
            // reach it through its parent.
            case "plain parent moved": holder.LocalPosition = new(-320, 410, 0); break;
            case "plain parent scaled": holder.LocalScale = new(2, 3, 1); break;
            case "canvas resized": Engine.Screen.SetSize(300, 900); break;
            case "local position": panel.LocalPosition = new(100, 100, 0); break;
        }
        Check();
    }
}
