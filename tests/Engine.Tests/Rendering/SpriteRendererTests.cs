/*
 * Draws small scenes on a headless host and checks the quads, colours and draw order left in the
 * pipeline's world list. The constructor clears the static world, pipeline and sprite state, then
 * puts in a null backend, the render system and a main camera; Dispose clears it again, and the
 * Sequential collection keeps tests from running side by side on that shared state. A typical test
 * makes renderers through Make, runs a frame, and reads RenderPipeline.World directly or through
 * Centres. Expected values are pixels worked out by hand, a plain DrawList filled with AddSprite,
 * or a sort by layer, order and creation. The later tests apply long runs of changes between
 * frames, since a mistake in kept state may show only some frames after it was made.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>The world pass over scene objects on the headless host, drawn into the null backend.</summary>
[Collection("Sequential")]
public sealed class SpriteRendererTests : IDisposable
{
    /// <summary>
    /// Built last in the constructor, once the backend, the render system and the recipes are in
    /// place. Its RunFrame advances the world and draws.
    /// </summary>
    private readonly HeadlessHost _host;
    /// <summary>
    /// Made by an initialiser, so it exists before the constructor body hands it to the pipeline.
    /// Tests read FramesDrawn and LastClear from it; the view test puts other backends in its
    /// place.
    /// </summary>
    private readonly NullRenderBackend _backend = new();

    /// <summary>
    /// xUnit makes a new instance for each test while the world, pipeline and sprites are static,
    /// so the resets come first and the setup is built on the cleared state.
    /// </summary>
    public SpriteRendererTests()
    {
        World.ResetForTests();
        RenderPipeline.Reset();
        Sprites.Reset();
        RenderPipeline.Backend = _backend;
        RenderSystem.Install();
        // Both sprites are 96 pixels at 96 pixels a unit, so one unit square, which under the
        // camera below gives a quad of 96 by 96 screen pixels. The second differs in fill alone
        // and gives tests something to switch to.
        Sprites.LoadRecipes("""
            [ { "name": "sq", "size": [96, 96], "pixelsPerUnit": 96, "layers": [ { "shape": "rect", "fill": "#ffffff" } ] },
              { "name": "sq2", "size": [96, 96], "pixelsPerUnit": 96, "layers": [ { "shape": "rect", "fill": "#000000" } ] } ]
            """, "test");
        _host = new HeadlessHost();
        // The tag makes this camera Camera.Main, which several tests use without a null check. It
        // stays at the origin unturned, so world (0, 0) lands on pixel (270, 480), and up in the
        // world is a smaller y on screen.
        var cam = new GameObject("cam") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 5f; // 960 px / 10 units: 96 px a unit
        camera.BackgroundColor = new Color(0, 0, 1, 1);
    }

    /// <summary>
    /// xUnit calls this after each test, a failed one included. The sorting layers are reset here
    /// and not in the constructor, so a test that defines layers relies on this call to keep them
    /// from reaching the next one.
    /// </summary>
    public void Dispose()
    {
        World.ResetForTests();
        RenderPipeline.Reset();
        Sprites.Reset();
        SortingLayers.Reset();
    }

    /// <summary>
    /// A renderer is switched on as it is made, so the order of Make calls is the creation order
    /// that breaks ties in drawing. The name is set after the component is added, so an unknown
    /// sprite still gives a renderer, just one with no picture.
    /// </summary>
    private static SpriteRenderer Make(string name, Vector3 at, string sprite = "sq")
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var r = go.AddComponent<SpriteRenderer>();
        r.SpriteName = sprite;
        return r;
    }

    /// <summary>
    /// Takes the camera transform's own world angle as the reference, then checks it on a picture
    /// at (1, 0): a WorldView built by hand must send that point to the centre of the drawn quad.
    /// Both comparisons are exact, so a turn left over from the frame before fails.
    /// </summary>
    [Fact]
    public void The_view_follows_every_turn_of_the_camera()
    {
        Make("a", new Vector3(1, 0, 0));
        var cam = Camera.Main!.Transform;
        // Turns in a row, the same one twice, back to none, and a turn by the camera's parent.
        var holder = new GameObject("holder");
        foreach (var (own, parent) in new[] { (0f, 0f), (30f, 0f), (30f, 0f), (-45f, 0f), (0f, 0f), (90f, 0f), (0f, 20f), (10f, 20f) })
        {
            // With false the camera keeps its local values and takes the holder's turn on top, so
            // the last pair (10, 20) comes out near 30 degrees. A parent turn of zero detaches the
            // camera instead of leaving it under an unturned holder.
            cam.SetParent(parent == 0f ? null : holder.Transform, false);
            holder.Transform.LocalEulerAngles = new Vector3(0, 0, parent);
            cam.LocalEulerAngles = new Vector3(0, 0, own);
            _host.RunFrame();
            float expected = cam.EulerAngles.Z;
            Assert.Equal(expected, RenderPipeline.LastView.RotationDegrees);
            var view = new WorldView(new Vector2(cam.Position.X, cam.Position.Y), 5f, expected, 540, 960, default);
            Assert.Equal(view.ToScreen(new Vector2(1, 0)), Centres()[0]);
        }
    }

    // Each step changes one thing the view is made from (or nothing); the frames run in this order.
    private static readonly string[] ViewSteps = { "steady", "moved across", "moved up", "zoomed", "turned", "back to zero x", "negative zero x",
        "background", "larger screen", "narrower screen", "no camera", "camera again", "bad size" };

    /// <summary>
    /// Builds the view from scratch after each step and compares it with the pipeline's. The
    /// changes pile up: at "turned" the camera also has its new place and size. A kept view that
    /// overlooked one of its inputs would differ from the fresh one at the step that changes it.
    /// </summary>
    [Fact]
    public void The_view_is_what_its_camera_and_screen_make_of_it_after_every_kind_of_change()
    {
        // Held in locals because Camera.Main is null during the "no camera" step, and the object
        // must still be at hand to be switched on again.
        var camObject = Camera.Main!.GameObject;
        var cam = camObject.GetComponent<Camera>()!;
        foreach (var step in ViewSteps)
        {
            // "steady" has no case, so its frame runs with nothing changed.
            switch (step)
            {
                case "moved across": cam.Transform.Position = new Vector3(0.5f, 0, -10); break;
                case "moved up": cam.Transform.Position = new Vector3(0.5f, 3.25f, -10); break;
                case "zoomed": cam.OrthographicSize = 7.5f; break;
                case "turned": cam.Transform.LocalEulerAngles = new Vector3(0, 0, 15f); break;
                case "back to zero x": cam.Transform.Position = new Vector3(0f, 3.25f, -10); break;
                // 0f == -0f is true, so a test for change made with == would miss this step; the
                // comparison of bits below tells the two apart.
                case "negative zero x": cam.Transform.Position = new Vector3(-0f, 3.25f, -10); break;
                case "background": cam.BackgroundColor = new Color(1f, 0.5f, 0f, 1f); break;
                // 720 by 1280 has the same shape as 540 by 960, so the scale changes alone; the
                // step after it narrows the width at the same height.
                case "larger screen": RenderPipeline.Backend = new NullRenderBackend(720, 1280); break;
                case "narrower screen": RenderPipeline.Backend = new NullRenderBackend(540, 1280); break;
                case "no camera": camObject.SetActive(false); break;
                case "camera again": camObject.SetActive(true); break;
                // The reference hands the same -1 to WorldView, so the check is that the
                // pipeline's view treats a bad size as the constructor does, not which size comes
                // out.
                case "bad size": cam.OrthographicSize = -1f; break;
            }
            _host.RunFrame();
            var backend = RenderPipeline.Backend;
            var main = Camera.Main;
            // Without a main camera the expected view is centred on zero with half height 5, no
            // turn and the pipeline's clear colour. With one, the background's alpha is taken as 1
            // whatever the camera's colour holds.
            WorldView fresh = main == null
                ? new WorldView(Vector2.Zero, 5f, 0f, backend.VirtualWidth, backend.VirtualHeight, RenderPipeline.ClearColor)
                : new WorldView(new Vector2(main.Transform.Position.X, main.Transform.Position.Y), main.OrthographicSize,
                    Transform.ToEuler(main.Transform.Rotation).Z, backend.VirtualWidth, backend.VirtualHeight,
                    Color32.FromFloats(main.BackgroundColor.R, main.BackgroundColor.G, main.BackgroundColor.B, 1f));
            var got = RenderPipeline.LastView;
            // Compares raw bits: 0f and -0f count as different, and two NaNs with the same bits as
            // equal, the opposite of what == says in both cases.
            static int B(float f) => BitConverter.SingleToInt32Bits(f);
            var (m, n) = (fresh.WorldToScreen, got.WorldToScreen);
            bool same = B(fresh.Centre.X) == B(got.Centre.X) && B(fresh.Centre.Y) == B(got.Centre.Y) && B(fresh.HalfHeight) == B(got.HalfHeight)
                && B(fresh.RotationDegrees) == B(got.RotationDegrees) && fresh.ScreenWidth == got.ScreenWidth && fresh.ScreenHeight == got.ScreenHeight
                && fresh.Background == got.Background && B(m.M11) == B(n.M11) && B(m.M12) == B(n.M12) && B(m.M21) == B(n.M21)
                && B(m.M22) == B(n.M22) && B(m.M31) == B(n.M31) && B(m.M32) == B(n.M32);
            Assert.True(same, $"after \"{step}\": view centre {got.Centre} size {got.HalfHeight} turn {got.RotationDegrees} screen {got.ScreenWidth}x{got.ScreenHeight}, fresh {fresh.Centre} {fresh.HalfHeight} {fresh.RotationDegrees} {fresh.ScreenWidth}x{fresh.ScreenHeight}");
        }
    }

    // Views of every kind the game makes (turned, zoomed, off centre, odd screens) and world matrices of moved,
    // turned, scaled and mirrored objects, with values whose sums round differently when taken in another order.
    public static TheoryData<float, float, float, float, int, int> ScreenMaps => new()
    {
        { 0f, 0f, 5f, 0f, 540, 960 }, { 0.5f, 3.25f, 7.5f, 15f, 540, 960 }, { -1.3f, 1e4f, 0.37f, -90f, 720, 1280 },
        { -0f, -2.1f, 12.7f, 33.3f, 541, 959 }, { 3.7e-3f, 7.1f, 5f, 180f, 1, 1 },
    };

    /// <summary>
    /// The reference is the general product: the x and y parts of the world matrix's first two rows
    /// and of its translation, times WorldToScreen. ObjectToScreen must give the same bits, so
    /// adding the terms in another order fails even when the result is off by one last digit.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScreenMaps))]
    public void An_object_maps_to_the_screen_as_its_flat_part_times_the_view_bit_for_bit(float x, float y, float halfHeight, float turn, int width, int height)
    {
        var view = new WorldView(new Vector2(x, y), halfHeight, turn, width, height, default);
        // The fixed seed makes the same matrices again on a rerun, so the matrix number in a
        // failure message can be looked up.
        var rng = new Random(17);
        float R(float span) => (float)((rng.NextDouble() * 2 - 1) * span);
        static int B(float f) => BitConverter.SingleToInt32Bits(f);
        for (int k = 0; k < 300; k++)
        {
            // Every third matrix has no pitch; the others tilt out of the plane, so their flat
            // part is more than a turn and a scale.
            var q = Quaternion.CreateFromYawPitchRoll(R(3f), k % 3 == 0 ? 0f : R(3f), R(3.2f));
            // Every fifth matrix is squashed to at most 0.01 in y, which puts very small terms
            // beside large ones. The scales take both signs, so mirrored objects come up too.
            var scale = k % 5 == 0 ? new Vector3(-R(4f), R(0.01f), 1f) : new Vector3(R(3f), R(3f), R(2f));
            var w = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(R(1e3f), R(7f), R(5f));
            // Puts in a negative zero, which the random draw is unlikely to give. Its sign can be
            // lost depending on which terms are added to it.
            if (k % 7 == 0) w.M41 = -0f;
            var expected = new Matrix3x2(w.M11, w.M12, w.M21, w.M22, w.M41, w.M42) * view.WorldToScreen;
            var got = view.ObjectToScreen(w);
            Assert.True(B(expected.M11) == B(got.M11) && B(expected.M12) == B(got.M12) && B(expected.M21) == B(got.M21)
                && B(expected.M22) == B(got.M22) && B(expected.M31) == B(got.M31) && B(expected.M32) == B(got.M32),
                $"matrix {k}: {got} against {expected}");
        }
    }

    /// <summary>
    /// After each frame the drawn quad must equal, vertex for vertex, what AddSprite makes in a new
    /// list from the child's present world matrix and the frame's view.
    /// </summary>
    [Fact]
    public void A_picture_on_a_child_follows_its_parent_and_its_own_moves_frame_by_frame()
    {
        // The shots' shape: the picture on a child with no offset of its own, the parent moving every frame.
        var parent = new GameObject("shot");
        var child = Make("picture", Vector3.Zero);
        child.Transform.SetParent(parent.Transform, false);
        // The third row repeats the second, a frame in which nothing moves. The rows after it turn
        // the parent, offset the child, scale the child by 2 and then undo all three, so the way
        // back is covered as well.
        var steps = new (Vector3 parent, float parentTurn, Vector3 child, float childScale)[]
        {
            (new(0, 0, 0), 0, Vector3.Zero, 1), (new(1, 2, 0), 0, Vector3.Zero, 1), (new(1, 2, 0), 0, Vector3.Zero, 1),
            (new(-2, 1, 0), 45, Vector3.Zero, 1), (new(-2, 1, 0), 45, new(0.5f, 0, 0), 1), (new(3, -1, 0), 45, new(0.5f, 0, 0), 2),
            (new(3, -1, 0), 90, Vector3.Zero, 1), (new(0, 3, 0), 0, Vector3.Zero, 1),
        };
        foreach (var (pp, turn, cp, scale) in steps)
        {
            parent.Transform.Position = pp;
            parent.Transform.LocalEulerAngles = new Vector3(0, 0, turn);
            // The child is written to only where its value differs, so in rows where the parent
            // alone moves nothing touches the child's transform. Setting it in each row could hide
            // a picture that fails to notice its parent's move.
            if (child.Transform.LocalPosition != cp) child.Transform.LocalPosition = cp;
            if (child.Transform.LocalScale.X != scale) child.Transform.LocalScale = new Vector3(scale, scale, 1);
            _host.RunFrame();
            var view = RenderPipeline.LastView;
            var list = RenderPipeline.World;
            // SortedItem turns a place in draw order into an item index, and the item tells where
            // its vertices start. The scene has one picture, hence one quad of 6 vertices.
            ref readonly var it = ref list.GetItem(list.SortedItem(0));
            var expected = new DrawList();
            expected.AddSprite(child.Sprite!, view.ObjectToScreen(child.Transform.LocalToWorld), new Color32(255, 255, 255, 255), false, false, 0, 0);
            Assert.Equal(expected.Vertices.ToArray(), list.Vertices.Slice(it.FirstVertex, 6).ToArray());
        }
    }

    /// <summary>Centres of the world list's quads in draw order.</summary>
    private static List<Vector2> Centres()
    {
        // Steps through an item 6 vertices at a time, since one item can hold several quads.
        // Vertices 0 and 2 are opposite corners, so their midpoint is the centre under any turn.
        // It equals the object's position for "sq" and "sq2"; a sprite with its pivot off the
        // middle would give another point.
        var list = RenderPipeline.World;
        var r = new List<Vector2>();
        for (int k = 0; k < list.ItemCount; k++)
        {
            ref readonly var it = ref list.GetItem(list.SortedItem(k));
            for (int v = it.FirstVertex; v < it.FirstVertex + it.VertexCount; v += 6)
                r.Add((list.Vertices[v].Position + list.Vertices[v + 2].Position) / 2f);
        }
        return r;
    }

    /// <summary>
    /// At 96 pixels a unit, (1, 2) lies 96 right of the screen's centre and 192 above it, at (366,
    /// 288). The two colours multiply channel by channel: (1 x 0.5, 0.5 x 1, 0.25 x 1) is (0.5,
    /// 0.5, 0.25), which rounds to 128, 128, 64.
    /// </summary>
    [Fact]
    public void A_sprite_is_drawn_at_its_transform_through_the_main_camera_tinted_by_colour_and_color_property()
    {
        var r = Make("a", new Vector3(1, 2, 0));
        r.Color = new Color(1f, 0.5f, 0.25f, 1f);
        r.SetColor("_color", new Color(0.5f, 1f, 1f, 1f));
        _host.RunFrame();
        Assert.Equal(new Vector2(270 + 96, 480 - 192), Assert.Single(Centres()));
        var v = RenderPipeline.World.Vertices;
        Assert.Equal(96f, v[1].Position.X - v[0].Position.X, 3); // one unit wide
        Assert.Equal(new Color32(128, 128, 64, 255), v[0].Color);
        Assert.Equal(new Color32(0, 0, 255, 255), _backend.LastClear);
        Assert.Equal(1, _backend.FramesDrawn);
    }

    /// <summary>
    /// FramesDrawn is the witness. It stays at 1 over a frame without the render system and must
    /// then be exactly 2, so a system brought back twice by the two switch-ons would show as 3.
    /// </summary>
    [Fact]
    public void A_renderer_switched_on_after_the_drawing_left_the_frame_brings_it_back()
    {
        var a = Make("a", new Vector3(1, 0, 0));
        _host.RunFrame();
        Assert.Equal(1, _backend.FramesDrawn);
        World.RemoveSystem(RenderSystem.Instance);
        _host.RunFrame();
        Assert.Equal(1, _backend.FramesDrawn);
        // Switched on again, and a new one made: either switch-on alone would ask for the drawing again (a removal
        // must make the next one search). It is back, runs once in the frame, and draws both.
        a.Enabled = false;
        a.Enabled = true;
        Make("b", new Vector3(2, 0, 0));
        _host.RunFrame();
        Assert.Equal(2, _backend.FramesDrawn);
        Assert.Equal(2, Centres().Count);
        // The other way back: Install puts the system in by itself, with no renderer being
        // switched on.
        World.RemoveSystem(RenderSystem.Instance);
        Assert.False(World.HasSystem(RenderSystem.Instance));
        RenderSystem.Install();
        Assert.True(World.HasSystem(RenderSystem.Instance));
    }

    /// <summary>
    /// Size 10 halves the scale to 960 / 20 = 48 pixels a unit. With the camera on the sprite the
    /// quad is at the screen's centre. With the camera at the origin and turned 90 degrees, the
    /// sprite one unit to the right shows 48 pixels below the centre, at (270, 528); the turn
    /// brings in rounded sines, so that pair is compared to two decimals.
    /// </summary>
    [Fact]
    public void The_camera_position_turn_and_size_move_the_picture()
    {
        Make("a", new Vector3(1, 0, 0));
        var cam = Camera.Main!;
        cam.Transform.Position = new Vector3(1, 0, -10);
        cam.OrthographicSize = 10f;
        _host.RunFrame();
        Assert.Equal(new Vector2(270, 480), Assert.Single(Centres()));
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.Transform.EulerAngles = new Vector3(0, 0, 90); // the camera turned left: the world turns right on screen
        _host.RunFrame();
        var c = Assert.Single(Centres());
        Assert.Equal(270f, c.X, 2);
        Assert.Equal(480f + 48f, c.Y, 2);
    }

    /// <summary>
    /// The silent renderers sit at the origin and the shown one at x = 2, so a single centre at 270
    /// + 192 = 462 tells which was drawn. Switching the disabled one on again then gives two, so it
    /// had been skipped and not lost.
    /// </summary>
    [Fact]
    public void Disabled_inactive_destroyed_and_spriteless_renderers_draw_nothing()
    {
        var disabled = Make("disabled", Vector3.Zero); disabled.Enabled = false;
        var inactive = Make("inactive", Vector3.Zero); inactive.GameObject.SetActive(false);
        var destroyed = Make("destroyed", Vector3.Zero); GameObject.Destroy(destroyed.GameObject);
        // The capture opens before the renderer is made, so it catches the error whether the name
        // is looked up on assignment or during the frame. The object stays in the scene afterwards
        // and must add no quad to the later frames.
        using (var log = new LogCapture())
        {
            Make("unknown", Vector3.Zero, "no-such");
            _host.RunFrame();
            Assert.True(log.Has(LogLevel.Error, "sprite \"no-such\""));
        }
        var shown = Make("shown", new Vector3(2, 0, 0));
        _host.RunFrame();
        Assert.Equal(new Vector2(270 + 192, 480), Assert.Single(Centres()));
        disabled.Enabled = true;
        _host.RunFrame();
        Assert.Equal(2, Centres().Count);
    }

    /// <summary>
    /// By layer, order and creation: d is on Back and comes first in spite of its order 100; c and
    /// e tie on Default at 0 and keep their creation order; b follows with 5; a on Front is last.
    /// As x positions that reads 1, 0, 2, -1, -2.
    /// </summary>
    [Fact]
    public void Renderers_sort_by_layer_then_order_then_creation_and_screen_passes_draw_after()
    {
        SortingLayers.Define("Back", "Default", "Front");
        var a = Make("a", new Vector3(-2, 0, 0)); a.SortingLayer = "Front";
        var b = Make("b", new Vector3(-1, 0, 0)); b.SortingOrder = 5;
        var c = Make("c", new Vector3(0, 0, 0));
        var d = Make("d", new Vector3(1, 0, 0)); d.SortingLayer = "Back"; d.SortingOrder = 100;
        var e = Make("e", new Vector3(2, 0, 0));
        _host.RunFrame();
        float X(float units) => 270 + 96 * units;
        Assert.Equal(new[] { X(1), X(0), X(2), X(-1), X(-2) }, Centres().Select(p => p.X).ToArray());
        // An object made later with the same key draws after; one re-enabled keeps its creation place.
        c.Enabled = false;
        // This frame runs with c off, so switching it on again is a real return to the drawing. It
        // must come back ahead of e, which has the same key and was made later.
        _host.RunFrame();
        c.Enabled = true;
        _host.RunFrame();
        Assert.Equal(new[] { X(1), X(0), X(2), X(-1), X(-2) }, Centres().Select(p => p.X).ToArray());
    }

    /// <summary>
    /// Makes one merge fail part way and requires the next frame to recover. Orders 0, 1 and 2 put
    /// the joiner b between a and c, so the x positions must read -1, 0, 1 once it is in.
    /// </summary>
    [Fact]
    public void A_fault_while_a_joiner_finds_its_place_leaves_the_list_whole_and_the_next_drawing_merges_it()
    {
        float X(float units) => 270 + 96 * units;
        var a = Make("a", new Vector3(-1, 0, 0));
        var c = Make("c", new Vector3(1, 0, 0)); c.SortingOrder = 2;
        _host.RunFrame();
        // A lone joiner on a layer not defined: its key is first worked out in the merge, and the error line's
        // listener throws there once.
        var b = Make("b", new Vector3(0, 0, 0)); b.SortingLayer = "Nowhere"; b.SortingOrder = 1;
        bool thrown = false;
        // Throws a single time, on a line that names the layer. The flag is set before the throw,
        // so the logging of that very exception cannot set it off again.
        void Throw(LogLevel level, string line)
        {
            if (thrown || !line.Contains("Nowhere", StringComparison.Ordinal)) return;
            thrown = true;
            throw new InvalidOperationException("listener");
        }
        // The event is static and outlives the test, so the finally below takes the listener off
        // even when an assertion fails; left on, it would hear the log lines of later tests.
        Log.Written += Throw;
        try
        {
            using var faulty = new LogCapture();
            _host.RunFrame();
            Assert.True(thrown);
            Assert.Contains(faulty.Errors, e => e.Contains("InvalidOperationException: listener", StringComparison.Ordinal));
        }
        finally { Log.Written -= Throw; }
        using var log = new LogCapture();
        // The listener is gone by now. A frame without errors shows that the list is usable and
        // also that the undefined layer is not reported a second time.
        _host.RunFrame();
        Assert.Empty(log.Errors);
        Assert.Equal(new[] { X(-1), X(0), X(1) }, Centres().Select(p => p.X).ToArray());
        // The merge after that places its joiner among them as usual.
        var d = Make("d", new Vector3(2, 0, 0)); d.SortingOrder = 1;
        // d has the same order 1 as b and was made later, so it goes after b and before c: -1, 0,
        // 2, 1.
        _host.RunFrame();
        Assert.Empty(log.Errors);
        Assert.Equal(new[] { X(-1), X(0), X(2), X(1) }, Centres().Select(p => p.X).ToArray());
    }

    /// <summary>
    /// Fails before it adds anything, so its fault leaves no half-made item in the list.
    /// </summary>
    private sealed class Throwing : Renderer
    {
        protected internal override void Draw(DrawList list, in WorldView view) => throw new InvalidOperationException("bad picture");
    }

    [Fact]
    public void A_renderer_that_throws_is_logged_every_frame_and_the_walk_draws_every_other_one_also_while_dropping_gaps()
    {
        // 40 pictures at their own x with two faulty renderers among them; the reference is the rule: every enabled
        // picture in creation order, and one logged fault a frame for each faulty one.
        var shown = new List<SpriteRenderer>();
        // The faulty renderers are made right after pictures 10 and 30, so the walk meets them in
        // the middle, with pictures on both sides that must still come out.
        for (int i = 0; i < 40; i++)
        {
            shown.Add(Make($"r{i}", new Vector3(-4 + i * 0.2f, 0, 0)));
            if (i == 10 || i == 30) new GameObject($"faulty{i}").AddComponent<Throwing>();
        }
        // A centre back in the world through the frame's own view, so the walk's check does not lean on the screen.
        int Id(Vector2 c)
        {
            // Undoes the layout x = -4 + i x 0.2: a centre at world x -2.6 gives 1.4 / 0.2 = 7.
            // The rounding takes up the float error of the way to the screen and back.
            Matrix3x2.Invert(RenderPipeline.LastView.WorldToScreen, out var toWorld);
            return (int)MathF.Round((Vector2.Transform(c, toWorld).X + 4f) / 0.2f);
        }
        // Runs one frame and checks all of it: the enabled pictures in creation order, and exactly
        // two errors with faulty10 first. The capture lasts for this call alone, so a fault logged
        // twice in a frame, or not at all, fails.
        void Check(string when)
        {
            using var log = new LogCapture();
            _host.RunFrame();
            var expected = Enumerable.Range(0, 40).Where(i => shown[i].Enabled).ToArray();
            Assert.True(expected.SequenceEqual(Centres().Select(Id)), $"{when}: drawn {string.Join(",", Centres().Select(Id))}");
            var faults = log.Errors;
            Assert.True(faults.Count == 2 && faults[0].Contains("drawing faulty10") && faults[1].Contains("drawing faulty30"),
                $"{when}: {string.Join(" | ", faults)}");
        }
        Check("first frame");
        // Switched off: more than an eighth of the list, so the next walk drops them while it goes.
        for (int i = 0; i < 40; i += 3) shown[i].Enabled = false;
        // Indexes 0, 3 and so on up to 39 are off now: 14 of the 42 renderers, where an eighth is
        // about 5.
        Check("the frame that drops the gaps");
        Check("the frame after");
        // The 14 come back after their entries were dropped, so they have to find their old places
        // among the others and not simply join at the end.
        foreach (var r in shown) r.Enabled = true;
        Check("all back on");
    }

    /// <summary>
    /// Writes its label to a journal that several passes share and adds one rectangle, so a test
    /// can check both the order of the calls and how much was drawn.
    /// </summary>
    private sealed class Recording : IScreenPass
    {
        public int ScreenPassOrder { get; init; }
        public List<string> Journal { get; init; } = new();
        public string Label { get; init; } = "";
        public void DrawScreen(DrawList screen) { Journal.Add(Label); screen.AddRect(0, 0, 1, 1, Color32.White, 0, 0); }
    }

    /// <summary>
    /// The passes are added with orders 10, -1, 10 and 0. They run sorted, and the two tens keep
    /// the order they were added in. The failing pass falls between "under" and "ui" and adds
    /// nothing, so three rectangles of 6 vertices remain and the frame still reaches the backend.
    /// </summary>
    [Fact]
    public void Screen_passes_run_in_their_order_and_a_failing_one_is_logged_not_fatal()
    {
        var journal = new List<string>();
        RenderPipeline.AddScreenPass(new Recording { ScreenPassOrder = 10, Journal = journal, Label = "ui" });
        RenderPipeline.AddScreenPass(new Recording { ScreenPassOrder = -1, Journal = journal, Label = "under" });
        RenderPipeline.AddScreenPass(new Recording { ScreenPassOrder = 10, Journal = journal, Label = "ui2" });
        RenderPipeline.AddScreenPass(new Failing());
        using var log = new LogCapture();
        _host.RunFrame();
        Assert.Equal(new[] { "under", "ui", "ui2" }, journal);
        Assert.True(log.Has(LogLevel.Error, "screen pass Failing"));
        Assert.Equal(3 * 6, RenderPipeline.Screen.VertexCount);
        Assert.Equal(1, _backend.FramesDrawn);
    }

    private sealed class Failing : IScreenPass
    {
        public int ScreenPassOrder => 0;
        public void DrawScreen(DrawList screen) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// An unset colour reads as white and an unset float as 0, and reading does not create the
    /// property: HasProperty is still false after GetFloat. A second SetFloat on a name replaces
    /// the first value.
    /// </summary>
    [Fact]
    public void Named_properties_read_back_and_default_sensibly()
    {
        var r = Make("a", Vector3.Zero);
        Assert.Equal(Color.White, r.GetColor("_color"));
        Assert.Equal(0f, r.GetFloat("_Mtime"));
        Assert.False(r.HasProperty("_Mtime"));
        r.SetFloat("_Mtime", 1.5f);
        r.SetFloat("_Mtime", 2.5f);
        r.SetColor("_color", new Color(1, 0, 0, 0.25f));
        Assert.Equal(2.5f, r.GetFloat("_Mtime"));
        Assert.True(r.HasProperty("_Mtime"));
        Assert.Equal(new Color(1, 0, 0, 0.25f), r.GetColor("_color"));
        // A fully clear "_color" hides the sprite.
        r.SetColor("_color", new Color(1, 1, 1, 0));
        // With alpha 0 the list must hold no quad at all, not an invisible one.
        _host.RunFrame();
        Assert.Empty(Centres());
    }

    /// <summary>
    /// The copy is a component of its own with equal values, yet its sprite is the very object that
    /// Sprites.Get returns, so the picture is shared and not made again.
    /// </summary>
    [Fact]
    public void A_copy_keeps_the_sprite_colour_flip_and_sorting()
    {
        var r = Make("a", Vector3.Zero, "sq2");
        r.Color = new Color(0.5f, 0.5f, 0.5f, 1f);
        r.FlipX = true;
        r.SortingOrder = 7;
        r.SortingLayer = "Default";
        var copy = GameObject.Instantiate(r.GameObject).GetComponent<SpriteRenderer>()!;
        Assert.NotSame(r, copy);
        Assert.Equal(("sq2", r.Color, true, 7), (copy.SpriteName, copy.Color, copy.FlipX, copy.SortingOrder));
        Assert.Same(Sprites.Get("sq2"), copy.Sprite);
    }

    /// <summary>
    /// The first object checks that the fields reach the renderer; its alpha of 80 hex is 128 /
    /// 255, about 0.502, hence the two decimals. The second shows that an unknown sprite does not
    /// stop the loading: the object is built with a null sprite and the problem is added to the
    /// list the caller passed in.
    /// </summary>
    [Fact]
    public void Content_files_give_the_sprite_by_name_and_a_missing_one_fails_the_check()
    {
        var problems = new List<string>();
        var roots = Engine.Content.ContentLoader.BuildSceneText("""
            { "scene": "t", "objects": [
              { "name": "a", "components": [ { "type": "SpriteRenderer", "fields": {
                  "Sprite": "sq2", "Color": "#ff000080", "FlipY": true, "SortingLayer": "Default", "SortingOrder": 3 } } ] },
              { "name": "b", "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": "nope" } } ] } ] }
            """, "t.json", problems);
        var a = roots.Single(r => r.Name == "a").GetComponent<SpriteRenderer>()!;
        Assert.Same(Sprites.Get("sq2"), a.Sprite);
        Assert.Equal("sq2", a.SpriteName);
        Assert.Equal((true, 3), (a.FlipY, a.SortingOrder));
        Assert.Equal(0.5f, a.Color.A, 2);
        Assert.Null(roots.Single(r => r.Name == "b").GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Contains(problems, p => p.Contains("missing sprite \"nope\""));
    }

    /// <summary>
    /// At 96 pixels a unit, scale (2, 3) gives 192 by 288 pixels. Vertices 0 to 1 run along the
    /// width and 1 to 2 along the height. An alpha of 0.5 rounds to 128.
    /// </summary>
    [Fact]
    public void A_quad_renderer_draws_a_unit_square_in_its_color_property()
    {
        var go = new GameObject("overlay");
        go.Transform.LocalScale = new Vector3(2, 3, 1);
        var q = go.AddComponent<QuadRenderer>();
        q.SetColor("_color", new Color(1, 0, 0, 0.5f));
        _host.RunFrame();
        var v = RenderPipeline.World.Vertices;
        Assert.Equal(6, v.Length);
        Assert.Equal(192f, v[1].Position.X - v[0].Position.X, 2);
        Assert.Equal(288f, v[2].Position.Y - v[1].Position.Y, 2);
        Assert.Equal(new Color32(255, 0, 0, 128), v[0].Color);
    }

    /// <summary>
    /// Runs one host frame first and then measures RenderFrame alone, so the host's own work is not
    /// counted. Mixed orders and two sprites give the sorting something to do.
    /// </summary>
    [Fact]
    public void A_steady_frame_of_many_sprites_draws_without_allocating()
    {
        for (int i = 0; i < 500; i++) Make($"s{i}", new Vector3(i % 10 - 5, i / 50 - 5, 0), (i & 1) == 0 ? "sq" : "sq2").SortingOrder = i % 7;
        _host.RunFrame();
        // Warm up past every first-use cost (sort buffers, lazily made lists) before measuring.
        for (int i = 0; i < 5; i++) RenderPipeline.RenderFrame();
        var allocated = AllocationMeter.Quietest(() =>
        {
            for (int i = 0; i < 10; i++) RenderPipeline.RenderFrame();
        });
        Assert.Equal(0, allocated);
        // Gives the zero its meaning: it shows that all 500 pictures were in fact drawn.
        Assert.Equal(500 * 6, RenderPipeline.World.VertexCount);
    }
    /// <summary>
    /// Measures whole host frames with the changes inside them, so switching objects, joining the
    /// draw list again and sorting anew must all reuse memory they already have. The frame counter
    /// runs on from the warm-up into the measured frames, so those go on to further renderers.
    /// </summary>
    [Fact]
    public void Frames_where_renderers_switch_on_and_off_and_change_order_allocate_nothing()
    {
        // As a pool does with shots: some go off, some come back, some change order, every frame.
        var all = new List<SpriteRenderer>();
        for (int i = 0; i < 300; i++) all.Add(Make($"s{i}", new Vector3(i % 10 - 5, i / 30 - 5, 0)));
        int frame = 0;
        void Frame()
        {
            for (int k = 0; k < 20; k++)
            {
                // 11 and 300 share no factor, so the 20 picks of a frame are 20 different
                // renderers and none is switched back within it. Frame 0 takes 0, 11, 22 and on to
                // 209; frame 1 starts at 37.
                var r = all[(frame * 37 + k * 11) % all.Count];
                r.GameObject.SetActive(!r.GameObject.ActiveSelf);
            }
            all[frame % all.Count].SortingOrder = frame % 3;
            frame++;
            _host.RunFrame();
        }
        for (int i = 0; i < 10; i++) Frame();
        var allocated = AllocationMeter.Quietest(() =>
        {
            for (int i = 0; i < 10; i++) Frame();
        });
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Draw_order_holds_while_renderers_are_switched_resorted_made_and_destroyed_between_frames(int seed)
    {
        // Every renderer sits at its own x, so the draw order reads back as ids. The reference is the rule itself:
        // what runs, by (order, first switched on), whatever happened before.
        var rng = new Random(seed);
        // The id counts the Make calls. It serves both as the creation rank and, through x = -5 +
        // id x 0.01, as the mark by which a drawn quad is traced to its renderer.
        var all = new List<(SpriteRenderer R, int Id)>();
        var gone = new HashSet<int>();
        int next = 0;
        void Add() { all.Add((Make($"r{next}", new Vector3(-5 + next * 0.01f, 0, 0)), next)); next++; }
        for (int i = 0; i < 40; i++) Add();
        for (int round = 0; round < 60; round++)
        {
            for (int op = 0; op < 8; op++)
            {
                // Destroyed renderers stay in the list, so a pick can hit one. It is passed over,
                // since the changes need a live object, and that round then has one change fewer.
                var (r, id) = all[rng.Next(all.Count)];
                if (gone.Contains(id)) continue;
                switch (rng.Next(6))
                {
                    case 0: r.Enabled = !r.Enabled; break;
                    case 1: r.GameObject.SetActive(!r.GameObject.ActiveSelf); break;
                    case 2: r.SortingOrder = rng.Next(4); break;
                    case 3: Add(); break;
                    // One in four of these picks really destroys, while a pick of case 3 always
                    // adds, so on average the scene grows over the run.
                    case 4: if (rng.Next(4) == 0) { GameObject.Destroy(r.GameObject); gone.Add(id); } break;
                    default: r.Enabled = false; r.Enabled = true; break; // off and on within one frame
                }
            }
            _host.RunFrame();
            // Worked out from the components' present state and from nothing the pipeline keeps:
            // enabled renderers whose object is active all the way up, by order and then id.
            var expected = all.Where(x => !gone.Contains(x.Id) && x.R.Enabled && x.R.GameObject.ActiveInHierarchy)
                .OrderBy(x => x.R.SortingOrder).ThenBy(x => x.Id).Select(x => x.Id).ToArray();
            // Turns a centre back into an id. Renderer 7 is at x = -4.93, pixel -203.28, which
            // gives -493 + 500 = 7. The low ids lie left of the screen, so this relies on pictures
            // out of view being in the list too.
            var drawn = Centres().Select(c => (int)MathF.Round((c.X - 270f) / 96f * 100f + 500f)).ToArray();
            Assert.Equal(expected, drawn);
        }
    }

    /// <summary>The kinds of change a frame of <see cref="Draw_order_matches_the_rule_whatever_the_bookkeeping_went_through"/> makes.</summary>
    public enum Change { Toggle, ToggleObject, Order, Layer, Make, Destroy, OffAndOn, ManyOff, ManyOn, RedefineLayers }

    /// <summary>
    /// Each case gives a name for the failure message, a seed and the kinds of change to pick from.
    /// Fewer kinds make each come up more often: 50 frames of 6 picks over 5 kinds is about 60 of
    /// each.
    /// </summary>
    public static TheoryData<string, int, Change[]> BookkeepingCases => new()
    {
        // A pool: many go off at once (past the share at which the gaps are dropped) and come back a few at a time.
        { "pool churn", 4, new[] { Change.Toggle, Change.ToggleObject, Change.ManyOff, Change.ManyOn, Change.OffAndOn } },
        // Keys move while renderers are drawn, switched off, or waiting to be merged in.
        { "keys move", 5, new[] { Change.Order, Change.Layer, Change.Toggle, Change.Make, Change.OffAndOn } },
        // The layer list itself is redefined between frames: every place worked out from it is stale.
        { "layers redefined", 6, new[] { Change.RedefineLayers, Change.Layer, Change.Order, Change.ManyOff, Change.ManyOn } },
        { "everything", 7, Enum.GetValues<Change>() },
    };

    [Theory]
    [MemberData(nameof(BookkeepingCases))]
    public void Draw_order_matches_the_rule_whatever_the_bookkeeping_went_through(string name, int seed, Change[] changes)
    {
        // The reference is the rule: what is drawn, by (layer as defined now, order, first switched on).
        string[] layers = { "Back", "Default", "Front" };
        // The local array must stay in step with what is defined, because the expected order ranks
        // a layer by its index in that array. RedefineLayers therefore replaces both together.
        SortingLayers.Define(layers);
        var rng = new Random(seed);
        var all = new List<(SpriteRenderer R, int Id)>();
        var gone = new HashSet<int>();
        int next = 0;
        void Add() { all.Add((Make($"r{next}", new Vector3(-5 + next * 0.01f, 0, 0)), next)); next++; }
        for (int i = 0; i < 64; i++) Add();
        // Worked out anew at each call, since renderers are made and destroyed along the way.
        // ToList gives the ManyOff and ManyOn loops a list of their own to go through.
        var live = () => all.Where(x => !gone.Contains(x.Id)).ToList();
        for (int round = 0; round < 50; round++)
        {
            for (int op = 0; op < 6; op++)
            {
                var (r, id) = all[rng.Next(all.Count)];
                if (gone.Contains(id)) continue;
                switch (changes[rng.Next(changes.Length)])
                {
                    case Change.Toggle: r.Enabled = !r.Enabled; break;
                    case Change.ToggleObject: r.GameObject.SetActive(!r.GameObject.ActiveSelf); break;
                    case Change.Order: r.SortingOrder = rng.Next(3); break;
                    case Change.Layer: r.SortingLayer = layers[rng.Next(layers.Length)]; break;
                    case Change.Make: Add(); break;
                    case Change.Destroy: if (rng.Next(3) == 0) { GameObject.Destroy(r.GameObject); gone.Add(id); } break;
                    // The order may change while the renderer is off, and it is on again before
                    // the frame, so it can return with another key than the one it was last sorted
                    // by.
                    case Change.OffAndOn: r.Enabled = false; r.SortingOrder = rng.Next(3); r.Enabled = true; break;
                    // Switches off about two thirds of the live renderers at once. ManyOn reaches
                    // about half of them, so some stay off and the list keeps entries of both
                    // kinds.
                    case Change.ManyOff: foreach (var x in live().Where(_ => rng.Next(3) != 0)) x.R.Enabled = false; break;
                    case Change.ManyOn: foreach (var x in live().Where(_ => rng.Next(2) == 0)) x.R.Enabled = true; break;
                    // Shuffles the layers without touching a renderer, so the draw order changes
                    // although no renderer's own property did.
                    case Change.RedefineLayers: layers = layers.OrderBy(_ => rng.Next()).ToArray(); SortingLayers.Define(layers); break;
                }
            }
            _host.RunFrame();
            var expected = live().Where(x => x.R.Enabled && x.R.GameObject.ActiveInHierarchy)
                .OrderBy(x => Array.IndexOf(layers, x.R.SortingLayer)).ThenBy(x => x.R.SortingOrder).ThenBy(x => x.Id)
                .Select(x => x.Id).ToArray();
            var drawn = Centres().Select(c => (int)MathF.Round((c.X - 270f) / 96f * 100f + 500f)).ToArray();
            Assert.True(expected.SequenceEqual(drawn), $"{name}, frame {round}: expected {string.Join(",", expected)}, drawn {string.Join(",", drawn)}");
        }
    }

    /// <summary>
    /// Each case gives a change and the colour its quad must have after it. In "both", half grey
    /// times (1, 0, 1) is (0.5, 0, 0.5), so 128, 0, 128. In the last case the original is switched
    /// off, so the one quad left is the copy's and must carry the colour set before the copying.
    /// </summary>
    public static TheoryData<string, Action<SpriteRenderer>, Color32> TintChanges => new()
    {
        { "colour", r => r.Color = new Color(1f, 0f, 0f, 1f), new Color32(255, 0, 0, 255) },
        { "tint", r => r.SetColor(Renderer.ColorProperty, new Color(0f, 1f, 0f, 0.5f)), new Color32(0, 255, 0, 128) },
        { "both", r => { r.Color = new Color(0.5f, 0.5f, 0.5f, 1f); r.SetColor(Renderer.ColorProperty, new Color(1f, 0f, 1f, 1f)); }, new Color32(128, 0, 128, 255) },
        { "a copy's own", r => { r.Color = new Color(0f, 0f, 1f, 1f); GameObject.Instantiate(r.GameObject); r.GameObject.SetActive(false); }, new Color32(0, 0, 255, 255) },
    };

    [Theory]
    [MemberData(nameof(TintChanges))]
    public void A_colour_or_tint_changed_after_a_frame_shows_in_the_next(string name, Action<SpriteRenderer> change, Color32 expected)
    {
        var r = Make("a", Vector3.Zero);
        // The change has to come after a drawn frame. Without this one the new colour would be
        // seen by a first drawing, and a stale kept quad could not show.
        _host.RunFrame();
        Assert.Equal(Color32.White, RenderPipeline.World.Vertices[0].Color);
        change(r);
        _host.RunFrame();
        var v = RenderPipeline.World.Vertices;
        Assert.True(v.Length == 6 && v[0].Color == expected && v[5].Color == expected, $"{name}: {(v.Length > 0 ? v[0].Color : default)}");
    }
    // Each step changes the picture (or makes a copy that is drawn instead) and says which renderer is drawn now.
    public static TheoryData<string, Func<SpriteRenderer, SpriteRenderer>[]> PictureChanges => new()
    {
        { "sprite", [r => { r.SpriteName = "sq2"; return r; }] },
        { "sprite of another size and pivot", [r => { r.SpriteName = "wide"; return r; }, r => { r.SpriteName = "sq"; return r; }] },
        { "sprite set to none and back", [r => { r.Sprite = null; return r; }, r => { r.SpriteName = "wide"; return r; }] },
        { "flip x, then y, then x back", [r => { r.FlipX = true; return r; }, r => { r.FlipY = true; return r; }, r => { r.FlipX = false; return r; }] },
        { "flips and sprite at once", [r => { r.FlipX = r.FlipY = true; r.SpriteName = "wide"; return r; }] },
        { "a copy's own", [r => { r.FlipY = true; r.SpriteName = "wide"; var c = GameObject.Instantiate(r.GameObject).GetComponent<SpriteRenderer>()!; r.GameObject.SetActive(false); return c; },
                           r => { r.FlipX = true; return r; }] },
    };

    [Theory]
    [MemberData(nameof(PictureChanges))]
    public void A_sprite_or_flip_changed_after_a_frame_shows_in_the_next(string name, Func<SpriteRenderer, SpriteRenderer>[] steps)
    {
        // Adds to the recipes the constructor loaded; "sq" is still used after it. At 2 by 0.5
        // units with the pivot off the middle, a flip moves the whole quad, where a centred pivot
        // would leave its outline in place.
        Sprites.LoadRecipes("""
            [ { "name": "wide", "size": [192, 48], "pivot": [0.25, 0.75], "pixelsPerUnit": 96, "layers": [ { "shape": "rect", "fill": "#ff0000" } ] } ]
            """, "test");
        var r = Make("a", new Vector3(1.5f, -0.5f, 0));
        r.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        _host.RunFrame();
        int frame = 0;
        foreach (var step in steps)
        {
            // A step hands back the renderer to watch from now on, which is the copy when the step
            // has switched the original off.
            r = step(r);
            _host.RunFrame();
            frame++;
            // What the plain sprite call makes of the renderer's state now, read from the sprite itself.
            var expected = new DrawList();
            // With no sprite the reference stays empty, and then the world list must be empty too.
            if (r.Sprite != null)
                expected.AddSprite(r.Sprite, RenderPipeline.LastView.ObjectToScreen(r.Transform.LocalToWorld), Color32.White, r.FlipX, r.FlipY, 0, 0);
            Assert.True(expected.Vertices.SequenceEqual(RenderPipeline.World.Vertices), $"{name}, frame {frame}");
        }
    }

    // A field of pictures as the fight has them (each on a child of a moving object, sitting on it unmoved) and two of
    // their own; each step changes something a drawn quad is made from, one frame at a time.
    public sealed class Field
    {
        /// <summary>
        /// Kept in creation order, because the check breaks ties by the index in this list. A step
        /// that makes a renderer must append it, or its quad is missing from the expected list.
        /// </summary>
        public readonly List<SpriteRenderer> All = new();
        public SpriteRenderer Child(int k) => All[k];
        /// <summary>
        /// Needs a picture with a parent. At the start those are 0 to 4; 5 and 6 are top-level and
        /// have none.
        /// </summary>
        public Transform Holder(int k) => All[k].Transform.Parent!;

        public Field()
        {
            SortingLayers.Define("Default", "Top");
            // 1030 pixels at 96 a unit is almost 11 units wide. Its page is another one than that
            // of "sq", as one of the steps asserts.
            Sprites.LoadRecipes("""
                [ { "name": "far", "size": [1030, 4], "pixelsPerUnit": 96, "layers": [ { "shape": "rect", "fill": "#00ff00" } ] } ]
                """, "test");
            for (int k = 0; k < 5; k++)
            {
                var holder = new GameObject($"shot{k}");
                // Place and turn differ from holder to holder, so a quad drawn with another
                // holder's matrix is noticed: holder 2 is at (0, 1), turned 34 degrees.
                holder.Transform.Position = new Vector3(-2 + k, k * 0.5f, 0);
                holder.Transform.LocalEulerAngles = new Vector3(0, 0, k * 17);
                var pic = new GameObject($"pic{k}");
                // With false the child keeps its untouched local values, so it sits exactly on its
                // holder.
                pic.Transform.SetParent(holder.Transform, false);
                var r = pic.AddComponent<SpriteRenderer>();
                r.SpriteName = "sq";
                All.Add(r);
            }
            var own = Make("own", new Vector3(0.5f, -1, 0), "sq2");
            own.Transform.LocalScale = new Vector3(2, 0.5f, 1);
            All.Add(own);
            All.Add(Make("own2", new Vector3(-0.5f, 1, 0)));
        }

        public SpriteRenderer MakeOne()
        {
            var r = Make($"new{All.Count}", new Vector3(1, 1, 0));
            All.Add(r);
            return r;
        }

        // The vertex buffer's size before a step that makes it grow.
        public int RoomBefore;

        // Many top-level pictures in blocks of 25 on one texture, then the other, and in blocks of 50 on order 0, then
        // 1: runs of kept quads of both kinds that together pass the vertex buffer's size.
        public void MakeMany(int n)
        {
            // For k = 60, 60 / 25 = 2 is even, so "sq", and 60 / 50 = 1, so order 1; k = 30 is
            // "far" on order 0. The grid has 20 columns and 20 rows: k = 45 is column 5, row 2, at
            // (-1.5, -1.2). From 400 on the places repeat.
            for (int k = 0; k < n; k++)
            {
                var r = Make($"many{All.Count}", new Vector3(-3 + k % 20 * 0.3f, -2 + k % 400 / 20 * 0.4f, 0), k / 25 % 2 == 0 ? "sq" : "far");
                r.SortingOrder = k / 50 % 2;
                All.Add(r);
            }
        }
    }

    /// <summary>
    /// One action is one step: the test applies it and then draws two frames. Later actions in a
    /// case therefore work on quads already kept from the earlier ones.
    /// </summary>
    public static TheoryData<string, Action<Field>[]> KeptDrawChanges => new()
    {
        { "holders move every frame", [f => { foreach (var k in new[] { 0, 1, 2, 3, 4 }) f.Holder(k).Position += new Vector3(0.1f, -0.2f, 0); }, f => f.Holder(2).Position += new Vector3(0.3f, 0, 0)] },
        { "a holder turns, then is scaled", [f => f.Holder(1).LocalEulerAngles = new Vector3(0, 0, 50), f => f.Holder(1).LocalScale = new Vector3(1.5f, 1.5f, 1)] },
        { "a picture moves on its holder, then back", [f => f.Child(3).Transform.LocalPosition = new Vector3(0.2f, 0, 0), f => f.Child(3).Transform.LocalPosition = Vector3.Zero] },
        { "a top-level one moves and turns", [f => f.All[5].Transform.Position = new Vector3(1, 2, 0), f => f.All[5].Transform.LocalEulerAngles = new Vector3(0, 0, 5)] },
        { "a picture moved to another holder", [f => f.Child(0).Transform.SetParent(f.Holder(4), false)] },
        { "a picture turned on its holder, set back, then scaled", [f => f.Child(2).Transform.LocalRotation = Transform.FromEuler(new Vector3(0, 0, 20)), f => f.Child(2).Transform.LocalRotation = Quaternion.Identity, f => f.Child(2).Transform.LocalScale = new Vector3(2, 1, 1)] },
        { "a picture taken off its holder, then put back", [f => f.Child(1).Transform.SetParent(null, true), f => f.Child(1).Transform.SetParent(f.Holder(1), false)] },
        { "a holder copied, the copy moved", [f => f.All.Add(GameObject.Instantiate(f.Holder(3).GameObject).Transform.GetChild(0).GetComponent<SpriteRenderer>()!), f => f.All[^1].Transform.Parent!.Position += new Vector3(0, 1, 0), f => f.All[^1].Transform.LocalPosition = new Vector3(0, 0.5f, 0)] },
        { "sprite, then flips", [f => f.Child(1).SpriteName = "sq2", f => f.Child(1).FlipX = true, f => f.Child(1).FlipY = true] },
        { "sprite set to none and back", [f => f.Child(2).Sprite = null, f => f.Child(2).SpriteName = "sq"] },
        // Wider than a page: the sprite opens a texture of its own, so the pictures on both sides of it are on another.
        { "a picture on another texture between two on the first, then back", [f => { f.Child(2).SpriteName = "far"; Assert.NotSame(f.Child(1).Sprite!.Page, f.Child(2).Sprite!.Page); },
            f => f.Child(2).SpriteName = "sq"] },
        { "colour, then tint, then clear", [f => f.Child(4).Color = new Color(1f, 0f, 0f, 1f), f => f.Child(4).SetColor(Renderer.ColorProperty, new Color(0f, 1f, 0f, 0.5f)), f => f.Child(4).Color = new Color(1f, 1f, 1f, 0f), f => f.Child(4).Color = Color.White] },
        { "order, then layer", [f => f.Child(0).SortingOrder = 2, f => f.Child(1).SortingLayer = "Top", f => f.Child(0).SortingOrder = 0] },
        { "layers redefined", [f => f.Child(2).SortingLayer = "Top", f => SortingLayers.Define("Top", "Default")] },
        { "switched off, then on again", [f => f.Child(1).Enabled = false, f => f.Child(1).Enabled = true] },
        { "object off, then on, then off and on in one frame", [f => f.Holder(3).GameObject.SetActive(false), f => f.Holder(3).GameObject.SetActive(true), f => { f.Holder(3).GameObject.SetActive(false); f.Holder(3).GameObject.SetActive(true); }] },
        { "off and on with a new sprite in between", [f => { f.Child(2).Enabled = false; f.Child(2).SpriteName = "sq2"; f.Child(2).Enabled = true; }] },
        { "destroyed, then a new one made", [f => GameObject.Destroy(f.Holder(1).GameObject), f => f.MakeOne(), f => f.MakeOne().Color = new Color(0f, 0f, 1f, 1f)] },
        { "camera moves, then turns", [f => Camera.Main!.Transform.Position += new Vector3(0.5f, -0.3f, 0), f => Camera.Main!.Transform.LocalEulerAngles = new Vector3(0, 0, 30)] },
        { "a renderer destroyed alone", [f => GameObject.Destroy(f.Child(3))] },
        { "order changed while switched off, then on again", [f => f.Child(1).Enabled = false, f => f.Child(1).SortingOrder = -1, f => f.Child(1).Enabled = true] },
        // A hundred kept, then enough more behind one drawn on its own first that the run after that one asks for room
        // past the buffer's size (whatever earlier tests grew the shared list to) with that one's quad already in it.
        { "hundreds more on two textures and orders, then one in the middle moved and one switched off",
            [f => f.MakeMany(100),
             f =>
             {
                 // Order -1 puts it ahead of the others, so its quad is already in the buffer when
                 // the long run after it asks for more room.
                 f.MakeOne().SortingOrder = -1;
                 f.RoomBefore = RenderPipeline.World.VertexCapacity;
                 // Aims at 20 quads past the capacity, whatever that is at the time. With room for
                 // 6000 vertices, or 1000 quads, and 108 renderers made so far, it adds 912, for
                 // 1020 quads or 6120 vertices.
                 f.MakeMany(f.RoomBefore / 6 - f.All.Count + 20);
             },
             f =>
             {
                 // Runs at the start of the next step, after the frames that drew the new
                 // pictures. It proves that the buffer did grow; otherwise the case could pass
                 // without reaching what it is for.
                 Assert.True(RenderPipeline.World.VertexCapacity > f.RoomBefore, $"the buffer stayed at {f.RoomBefore} vertices");
                 f.All[60].Transform.Position += new Vector3(0.2f, 0, 0);
             },
             f => f.All[120].Enabled = false, f => f.All[120].Enabled = true] },
        { "most switched off, so they are dropped, then back", [f => { for (int k = 0; k < 6; k++) f.All[k].Enabled = false; }, f => { for (int k = 0; k < 6; k++) f.All[k].Enabled = true; }] },
    };

    [Theory]
    [MemberData(nameof(KeptDrawChanges))]
    public void Kept_quads_draw_what_a_plain_draw_of_every_renderer_gives_each_frame(string name, Action<Field>[] steps)
    {
        var f = new Field();
        int frame = 0;
        void Check()
        {
            // Every drawn renderer in draw order (layer, order, creation), each through the plain sprite call of its state now.
            var expected = new DrawList();
            // IsGone is asked first, so nothing more is read from a destroyed renderer. The layer
            // index is read after the frame, so redefined layers count as they stand now.
            var drawn = f.All.Select((r, k) => (r, k))
                .Where(x => !x.r.IsGone && x.r.Enabled && x.r.GameObject.ActiveInHierarchy && x.r.Sprite != null)
                .OrderBy(x => x.r.SortingLayerIndex).ThenBy(x => x.r.SortingOrder).ThenBy(x => x.k);
            foreach (var (r, _) in drawn)
            {
                // Colour and tint multiply channel by channel. A product whose alpha byte is 0
                // gives no quad, so it is left out of the reference as well.
                Color c = r.Color, t = r.MaterialColor;
                var color = Color32.FromFloats(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A);
                if (color.A == 0) continue;
                // The layer and order go in with the quad so that the plain list groups its quads
                // into items by the same keys, which the item comparison below depends on.
                expected.AddSprite(r.Sprite!, RenderPipeline.LastView.ObjectToScreen(r.Transform.LocalToWorld), color, r.FlipX, r.FlipY, r.SortingLayerIndex, r.SortingOrder);
            }
            var drawnList = RenderPipeline.World;
            Assert.True(expected.Vertices.SequenceEqual(drawnList.Vertices),
                $"{name}, frame {frame}: {expected.VertexCount} vertices expected, {drawnList.VertexCount} drawn");
            // The vertices alone cannot show a quad drawn at its new place with its old layer or order: the items'
            // keys, read in sorted order, do.
            Assert.Equal(expected.ItemCount, drawnList.ItemCount);
            for (int k = 0; k < expected.ItemCount; k++)
            {
                // FirstVertex and VertexCount also show the grouping: a run split in two, or
                // joined across two pages, fails here even when the vertices agree.
                var e = expected.GetItem(expected.SortedItem(k));
                var d = drawnList.GetItem(drawnList.SortedItem(k));
                Assert.True((e.Layer, e.Order, e.Page, e.FirstVertex, e.VertexCount) == (d.Layer, d.Order, d.Page, d.FirstVertex, d.VertexCount),
                    $"{name}, frame {frame}, item {k}: ({e.Layer}, {e.Order}, {e.FirstVertex}, {e.VertexCount}) expected, ({d.Layer}, {d.Order}, {d.FirstVertex}, {d.VertexCount}) drawn");
            }
        }
        // A few frames first: the first one draws through the renderers, the next ones from what they kept.
        for (; frame < 3; frame++)
        {
            _host.RunFrame();
            Check();
        }
        foreach (var step in steps)
        {
            step(f);
            // The frame of the change, and one after it with nothing changed (drawn from what was kept).
            for (int quiet = 0; quiet < 2; quiet++)
            {
                // The count runs on from 3 and rises before the check, so step n, counted from 0,
                // reports as frames 4 + 2n and 5 + 2n. Frame 7 in a message is the quiet frame of
                // the second step.
                _host.RunFrame();
                frame++;
                Check();
            }
        }
    }
}
