/*
 * Checks what the line, particle and fade components hand to the renderer, by reading vertices and
 * items back from the draw lists without a window. A test builds its objects, steps them with
 * Host, calls RenderPipeline.RenderFrame and then inspects the World or Screen list, in that
 * order. The broader particle tests compute the expected quads with Shown and compare them through
 * AssertQuads. RenderPipeline and SortingLayers hold static state, so it is reset around each
 * test. The last test measures allocation and drives EffectsSystem directly.
 */
using System.Numerics;
using Engine.Effects;
using Engine.Rendering;
using Engine.Tests.Core;

namespace Engine.Tests.Effects;

[Collection("Sequential")]
public sealed class EffectsDrawTests : WorldTest
{
    // The pipeline's default view: centre (0,0), 5 units to the top edge, 540×960 pixels: 96 pixels a unit.
    private const float Ppu = 96f;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts from a reset pipeline and
    /// these two layers. The order of the names matters: "Effects" comes second and so has layer
    /// index 1, which the line test expects.
    /// </summary>
    public EffectsDrawTests()
    {
        RenderPipeline.Reset();
        SortingLayers.Define("Default", "Effects");
        Host.FrameTime = 0.25f;
    }

    /// <summary>
    /// The layers and the pipeline are static and would otherwise carry over into the next test
    /// class.
    /// </summary>
    public override void Dispose()
    {
        SortingLayers.Reset();
        RenderPipeline.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Copies the items into a list, as DrawList gives them by index and the assertions want a
    /// collection.
    /// </summary>
    private static List<DrawItem> Items(DrawList list)
    {
        var items = new List<DrawItem>();
        for (int i = 0; i < list.ItemCount; i++) items.Add(list.GetItem(i));
        return items;
    }

    [Fact]
    public void A_line_is_submitted_as_triangles_in_pixels_with_its_sorting_layer_and_order()
    {
        var line = new GameObject("beam").AddComponent<LineRenderer>();
        // One segment gives one quad, which is two triangles or 6 vertices. Half the width of 0.5
        // is 0.25 units, or 24 pixels, so the first corner lies at (270, 456): above the start
        // point, since y runs down.
        line.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0) });
        line.StartWidth = line.EndWidth = 0.5f;
        line.StartColor = line.EndColor = Color.Red;
        line.SortingLayer = "Effects"; line.SortingOrder = 3;
        Host.RunFrame();
        RenderPipeline.RenderFrame();

        var item = Assert.Single(Items(RenderPipeline.World));
        Assert.Equal(1, item.Layer);
        Assert.Equal(3, item.Order);
        Assert.Equal(6, item.VertexCount);
        Assert.Null(item.Page);
        var v = RenderPipeline.World.Vertices;
        Assert.Equal(new Vector2(270f, 480f - 0.25f * Ppu), v[0].Position); // left edge of the start, y down
        Assert.Equal(new Color32(255, 0, 0, 255), v[0].Color);

        // Disabling must take the line out of the next rendered frame, not just stop its updates.
        line.Enabled = false;
        Host.RunFrame();
        RenderPipeline.RenderFrame();
        Assert.Equal(0, RenderPipeline.World.ItemCount);
    }

    [Fact]
    public void Particles_are_quads_of_their_size_at_their_positions()
    {
        var e = new GameObject("sparks").AddComponent<ParticleEmitter>();
        // The emitter already exists when PlayOnAwake is cleared, so Stop also empties it. That
        // leaves the particles from Emit as the ones to count.
        e.PlayOnAwake = false; e.Stop(clear: true);
        e.StartSpeed = 0f; e.StartSize = 0.5f; e.StartLifetime = 5f; e.SortingOrder = -2;
        e.Transform.Position = new Vector3(1, 1, 0);
        e.Emit(3);
        Host.RunFrame();
        RenderPipeline.RenderFrame();

        var item = Assert.Single(Items(RenderPipeline.World));
        Assert.Equal(18, item.VertexCount);
        Assert.Null(item.Page);
        Assert.Equal(-2, item.Order);
        var v = RenderPipeline.World.Vertices;
        // World (1, 1) lies 96 pixels right of and above the view's centre, at (366, 384). With no
        // speed the three particles stay there, so the first quad runs from (342, 360) to (390,
        // 408).
        var centre = new Vector2(270f + Ppu, 480f - Ppu);
        Assert.Equal(centre + new Vector2(-24f, -24f), v[0].Position); // top-left of a 48-pixel square
        Assert.Equal(centre + new Vector2(24f, 24f), v[2].Position);
    }

    /// <summary>A particle's quad turns by its rotation: at each angle it is its square turned by that angle.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(-45f)]
    [InlineData(90f)]
    [InlineData(400f)]
    public void A_particle_turned_by_its_rotation_is_its_square_turned_by_that_angle(float degrees)
    {
        // A single still particle at a known place, so its rotation is what moves the corners. The
        // angles include a negative one and 400, which is past a full turn.
        var e = new GameObject("sparks").AddComponent<ParticleEmitter>();
        e.PlayOnAwake = false; e.Stop(clear: true);
        e.StartSpeed = 0f; e.StartSize = 0.5f; e.StartLifetime = 5f; e.StartRotation = degrees;
        e.Transform.Position = new Vector3(1, 1, 0);
        e.Emit(1);
        Host.RunFrame();
        RenderPipeline.RenderFrame();

        var v = RenderPipeline.World.Vertices;
        Assert.Equal(6, v.Length);
        // The angle is negated because y runs down on screen, which mirrors the turn. At 90
        // degrees, ax is about (0, -24) and ay about (24, 0), so the first corner moves from the
        // top left to the bottom left, (342, 408).
        float a = -degrees * (MathF.PI / 180f), cos = MathF.Cos(a), sin = MathF.Sin(a), h = 0.25f * Ppu;
        var centre = new Vector2(270f + Ppu, 480f - Ppu);
        Vector2 ax = new(cos * h, sin * h), ay = new(-sin * h, cos * h);
        // Vector2 equality has no tolerance, so this arithmetic must round just as the drawing
        // code's does. Reordering the terms here can fail the test without any visible change.
        Assert.Equal(centre - ax - ay, v[0].Position);
        Assert.Equal(centre + ax - ay, v[1].Position);
        Assert.Equal(centre + ax + ay, v[2].Position);
        Assert.Equal(centre - ax + ay, v[5].Position);
    }

    // Emitters whose particles differ in age, so that a colour or a size over life can hide some of them.
    public static TheoryData<string, Action<ParticleEmitter>> ParticleLooks => new()
    {
        { "one colour, tinted", e => { e.StartColor = new Color(1f, 0.5f, 0.25f, 1f); e.SetColor(Renderer.ColorProperty, new Color(0.5f, 1f, 1f, 0.5f)); } },
        { "colour over life, the older ones clear", e => e.ColorOverLife = new ColorGradient(new[] { 0f, 0.3f, 0.31f }, new[] { Color.White, new Color(0f, 1f, 0f, 0.5f), Color.Clear }) },
        { "size over life, the older ones gone", e => e.SizeOverLife = Shrinking() },
        { "turned and turning, the older ones gone", e =>
        {
            // The random start angle spreads the particles' turns and the angular velocity changes
            // them with age, so a quad drawn with another particle's angle would not match.
            e.StartRotation = 10f; e.StartRotationRandom = 200f; e.AngularVelocity = 90f;
            e.SizeOverLife = Shrinking();
        } },
        { "a tall sprite, turned and turning, the older ones gone", e =>
        {
            // Twice as tall as wide: a quad's two half sides differ, so each corner shows which side went where.
            if (!Sprites.Contains("tall_spark")) Sprites.AddPixels("tall_spark", 2, 4, new byte[2 * 4 * 4], new Vector2(0.5f), 100f);
            // The sprite is 2 by 4 pixels, so Shown gets an aspect of 2: a particle of size 0.5
            // reaches 24 pixels sideways and 48 up and down. The look runs once per emitter, hence
            // the check before the sprite is added.
            e.Sprite = "tall_spark";
            e.StartRotation = 10f; e.StartRotationRandom = 200f; e.AngularVelocity = 90f;
            e.SizeOverLife = Shrinking();
        } },
        { "clear start colour", e => e.StartColor = Color.Clear },
        { "moved, in local space", e => { e.SimulationSpace = SimulationSpace.Local; e.Transform.Position = new Vector3(-1f, 2f, 0f); } },
    };

    [Theory]
    [MemberData(nameof(ParticleLooks))]
    public void Every_shown_particle_is_one_quad_of_its_colour_at_its_place_and_emitters_of_one_key_share_an_item(string name, Action<ParticleEmitter> look)
    {
        var emitters = new List<ParticleEmitter>();
        // Both emitters get the same layer, order and look, so their quads are expected to merge
        // into one item, the first emitter's before the second's.
        for (int k = 0; k < 2; k++)
        {
            var e = Sparks($"sparks{k}");
            e.SortingLayer = "Effects"; e.SortingOrder = 4;
            look(e);
            emitters.Add(e);
        }
        // A plain square on another key between the frames' quads and after them.
        var after = new GameObject("after").AddComponent<QuadRenderer>();
        // Order 5 sorts the square behind the particles in the list. It must stay an item of its
        // own, and its 6 vertices show that the particle item ends where it should.
        after.SortingLayer = "Effects"; after.SortingOrder = 5;
        for (int f = 0; f < 6; f++)
        {
            // Two emitters times 2 particles times 6 frames make 24. Emission before each 0.25 s
            // step spreads the ages from about 0.125 to 0.75 of the 2 s life, so none has expired
            // yet.
            foreach (var e in emitters) e.Emit(2);
            Host.RunFrame();
        }
        RenderPipeline.RenderFrame();

        var expected = Shown(emitters);
        // 24 particles live: all shown, or the older ones hidden, or none.
        bool hiding = name.Contains("older");
        // Guards the reference itself, so that a look that hides too much or too little cannot
        // pass unnoticed. Where sizes reach 0 at 0.3 of the life, the two newest batches remain,
        // at ages of about 0.125 and 0.25: 8 particles.
        Assert.True(name == "clear start colour" ? expected.Count == 0 : hiding ? expected.Count is > 4 and < 24 : expected.Count == 24,
            $"{name}: {expected.Count} shown");

        var items = Items(RenderPipeline.World);
        var v = RenderPipeline.World.Vertices;
        int particleItems = expected.Count > 0 ? 1 : 0;
        Assert.Equal(particleItems + 1, items.Count);
        Assert.Equal(5, items[^1].Order);
        Assert.Equal(6, items[^1].VertexCount);
        // With nothing shown there must be no empty particle item, and the square alone has been
        // checked above.
        if (particleItems == 0) return;
        Assert.Equal(4, items[0].Order);
        Assert.Equal(expected.Count * 6, items[0].VertexCount);
        AssertQuads(name, expected, v);
    }

    // A size over life from 1 down to 0 at 0.3 of the life, staying 0 after.
    private static Engine.Animation.AnimationCurve Shrinking() =>
        Curve(Engine.Animation.CurveInterpolation.Linear, (0f, 1f), (0.3f, 0f), (1f, 0f));

    // Sparks of a few sizes, spread all round, none emitted yet.
    private static ParticleEmitter Sparks(string name)
    {
        var e = new GameObject(name).AddComponent<ParticleEmitter>();
        e.PlayOnAwake = false; e.Stop(clear: true);
        // Speed and a full spread move the particles apart, and the random size makes them differ,
        // so quads in the wrong order or with swapped sizes are caught.
        e.StartSpeed = 1f; e.StartSize = 0.5f; e.StartSizeRandom = 0.2f; e.StartLifetime = 2f; e.SpreadAngle = 180f;
        return e;
    }

    // The reference: every shown particle's quad from its own size and colour over life, emitter by emitter in
    // particle order (the age is for messages). A sprite's quad is as much taller than wide as the sprite.
    private static List<(Vector2 Centre, float Half, float Aspect, Color32 Colour, float Age, float Turn)> Shown(IEnumerable<ParticleEmitter> emitters)
    {
        // The positions are turned into pixels with the view of the last rendered frame, so
        // RenderFrame has to run before this method.
        var view = RenderPipeline.LastView;
        var shown = new List<(Vector2, float, float, Color32, float, float)>();
        foreach (var e in emitters)
        {
            var sim = e.Simulation;
            var sprite = Sprites.Get(e.Sprite);
            // Height over width of the sprite; an emitter without a sprite draws squares, so the
            // aspect is 1.
            float aspect = sprite == null ? 1f : (float)sprite.Rect.Height / sprite.Rect.Width;
            var s = e.Settings();
            var t = e.MaterialColor;
            for (int i = 0; i < sim.Count; i++)
            {
                float size = sim.GetSize(i, s);
                var c = sim.GetColor(i, s);
                // A particle counts as hidden when its own size or alpha is zero or less. The test
                // comes before the tint, which is multiplied in further down.
                if (size <= 0f || c.A <= 0f) continue;
                var p = sim.GetPosition(i);
                // In local space the simulation keeps positions relative to the emitter, so they
                // need its transform first; in world space they are used as they are.
                if (e.SimulationSpace == SimulationSpace.Local) p = Vector3.Transform(p, e.Transform.LocalToWorld);
                // The half side is in pixels: size 0.5 at 96 pixels a unit gives 24. Colour and
                // tint multiply channel by channel, so a red of 1 tinted by 0.5 becomes 0.5.
                shown.Add((view.ToScreen(new Vector2(p.X, p.Y)), 0.5f * size * view.PixelsPerUnit, aspect,
                    Color32.FromFloats(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A), sim.GetNormalizedAge(i),
                    -sim.GetRotation(i) * (MathF.PI / 180f)));
            }
        }
        return shown;
    }

    // Quads from the list's first vertex on, exactly at the reference's corners (its rectangle turned by the
    // particle's turn, mirrored as y runs down) and colour: the two triangles' corners 0, 1, 2 and 5.
    private static void AssertQuads(string name, List<(Vector2 Centre, float Half, float Aspect, Color32 Colour, float Age, float Turn)> expected, ReadOnlySpan<DrawVertex> v)
    {
        // Checked first, so that a short list fails with a readable message and not with an index
        // error. More vertices are allowed, because another renderer may follow the particles.
        Assert.True(v.Length >= 6 * expected.Count, $"{name}: {v.Length / 6} quads drawn, {expected.Count} particles shown");
        for (int q = 0; q < expected.Count; q++)
        {
            var (c, h, aspect, colour, age, turn) = expected[q];
            float hy = h * aspect;
            Vector2 ax = new(MathF.Cos(turn) * h, MathF.Sin(turn) * h), ay = new(-MathF.Sin(turn) * hy, MathF.Cos(turn) * hy);
            // Compares without tolerance; the message carries the age and half sizes, which tell
            // which part of the curve went wrong.
            Assert.True(v[6 * q].Position == c - ax - ay && v[6 * q + 1].Position == c + ax - ay
                    && v[6 * q + 2].Position == c + ax + ay && v[6 * q + 5].Position == c - ax + ay,
                $"{name}: particle {q} of age {age}, half size {h} by {hy}: quad {v[6 * q].Position}, {v[6 * q + 1].Position}, "
                + $"{v[6 * q + 2].Position}, {v[6 * q + 5].Position}");
            for (int k = 0; k < 6; k++) Assert.Equal(colour, v[6 * q + k].Color);
        }
    }

    private static Engine.Animation.AnimationCurve Curve(Engine.Animation.CurveInterpolation how, params (float Time, float Value)[] keys) =>
        new(keys.Select(k => new Engine.Animation.Keyframe(k.Time, k.Value)).ToArray()) { Interpolation = how };

    // Sizes over life: the effects' straight line from 1 to 0, and the shapes around it the drawing leaves to the
    // curve itself (keys inside the life with each wrap, more keys, other joins). Keys out of order or at one time are
    // the curve's own matter: whatever the drawing does with them, a wrong pair makes its range test empty and the
    // curve answers.
    public static TheoryData<string, Engine.Animation.AnimationCurve> SizeCurves
    {
        get
        {
            var line = Engine.Animation.CurveInterpolation.Linear;
            // A function and not a single curve: each call builds a new one, so setting the wraps
            // on one case leaves the others unchanged. The keys at 0.2 and 0.6 leave life on both
            // sides, so both wraps come into play.
            var inside = () => Curve(line, (0.2f, 1.5f), (0.6f, 0.25f));
            var looping = inside(); looping.PreWrap = looping.PostWrap = Engine.Animation.CurveWrap.Loop;
            var pingPong = inside(); pingPong.PreWrap = pingPong.PostWrap = Engine.Animation.CurveWrap.PingPong;
            return new()
            {
                { "a line over the whole life", Curve(line, (0f, 1f), (1f, 0f)) },
                { "a line inside the life, held at its ends", inside() },
                { "a line inside the life, looping", looping },
                { "a line inside the life, going back and forth", pingPong },
                { "three keys", Curve(line, (0f, 1f), (0.4f, 2f), (1f, 0.5f)) },
                { "two keys, smooth", Curve(Engine.Animation.CurveInterpolation.Smooth, (0f, 1f), (1f, 0.2f)) },
                { "two keys, by tangents", Engine.Animation.AnimationCurve.Linear(0f, 1f, 1f, 0f) },
            };
        }
    }

    [Theory]
    [MemberData(nameof(SizeCurves))]
    public void A_particle_sized_over_its_life_is_drawn_exactly_at_the_size_its_curve_gives(string name, Engine.Animation.AnimationCurve curve)
    {
        var e = Sparks("sparks");
        // Varied lifetimes give particles of one batch different normalized ages, so the curve is
        // sampled at more points than the 8 frames alone would give.
        e.StartLifetimeRandom = 0.5f;
        e.SizeOverLife = curve;
        for (int f = 0; f < 8; f++)
        {
            e.Emit(2);
            Host.RunFrame();
        }
        RenderPipeline.RenderFrame();

        // The reference is the particle's own size over life; an unturned quad reaches half that size each way.
        var expected = Shown(new[] { e });
        var v = RenderPipeline.World.Vertices;
        AssertQuads(name, expected, v);
        // Keeps the test from passing on an almost empty list. Of the 16 emitted particles some
        // may have expired or shrunk to nothing by now, so the bound is half of them.
        Assert.True(expected.Count >= 8, $"{name}: only {expected.Count} particles shown");
        // Nothing else is drawn here, so the count must match exactly, which AssertQuads alone
        // does not demand.
        Assert.Equal(6 * expected.Count, v.Length);
    }

    [Fact]
    public void A_missing_sprite_is_logged_once_and_drawn_untextured_and_the_color_property_tints()
    {
        var line = new GameObject("beam").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0) });
        line.Sprite = "no such sprite";
        line.SetColor(Renderer.ColorProperty, new Color(1f, 0.5f, 1f, 1f));
        // Several frames run so that an error repeated per frame would show up as more than one
        // log entry.
        Host.RunFrames(3);
        RenderPipeline.RenderFrame();
        var item = Assert.Single(Items(RenderPipeline.World));
        Assert.Null(item.Page);
        // The tint's green of 0.5 is 127.5 in bytes and rounds up to 128.
        Assert.Equal(new Color32(255, 128, 255, 255), RenderPipeline.World.Vertices[0].Color);
        Assert.Single(Errors, m => m.Contains("no such sprite"));
    }

    [Fact]
    public void A_fade_layer_covers_the_screen_over_everything_and_a_clear_one_draws_nothing()
    {
        var fade = new GameObject("fade").AddComponent<ScreenFade>();
        // A new fade has alpha 0 and must submit no item, not a transparent one.
        Host.RunFrame();
        RenderPipeline.RenderFrame();
        Assert.Equal(0, RenderPipeline.Screen.ItemCount);

        fade.Set(Color.Black, 0.5f);
        // No frame is stepped after Set, so the new colour must reach the drawing at once.
        RenderPipeline.RenderFrame();
        var item = Assert.Single(Items(RenderPipeline.Screen));
        // The highest layer a short can hold sorts the fade after any other layer.
        Assert.Equal(short.MaxValue, item.Layer);
        var v = RenderPipeline.Screen.Vertices;
        Assert.Equal(new Color32(0, 0, 0, 128), v[0].Color);
        // The corners are checked as bounds, so the quad may reach past the 540 by 960 screen but
        // may not leave an edge uncovered.
        Assert.True(v[0].Position.X <= 0 && v[0].Position.Y <= 0);
        Assert.True(v[2].Position.X >= 540 && v[2].Position.Y >= 960);
    }

    [Fact]
    public void Stepping_and_drawing_busy_effects_allocates_nothing_once_warm()
    {
        var emitter = new GameObject("sparks").AddComponent<ParticleEmitter>();
        // 400 particles a second living 0.5 s add up to 200, the maximum, so the emitter runs full
        // and keeps replacing particles while allocation is measured.
        emitter.EmissionRate = 400f; emitter.StartLifetime = 0.5f; emitter.MaxParticles = 200;
        emitter.SizeOverLife = Engine.Animation.AnimationCurve.Linear(0f, 1f, 1f, 0f);
        emitter.ColorOverLife = ColorGradient.Linear(Color.White, Color.Clear);
        var shot = new GameObject("shot");
        shot.AddComponent<TrailRenderer>().Lifetime = 0.5f;
        // The moving object makes the trail take on new points and drop old ones in the warm-up.
        shot.AddComponent<Mover>().Velocity = new Vector3(0, 3, 0);
        var line = new GameObject("beam").AddComponent<LineRenderer>();
        line.PositionCount = 50;
        for (int i = 0; i < 50; i++) line.SetPosition(i, new Vector3(MathF.Sin(i), i * 0.1f, 0));
        var fade = new GameObject("fade").AddComponent<ScreenFade>();
        fade.Set(Color.Black, 0.3f);
        Host.FrameTime = 1f / 60f;
        // One second, twice the lifetime of particles and trail, brings both to a steady state
        // before measuring.
        Host.RunFrames(60);

        var system = EffectsSystem.Instance;
        var list = new DrawList();
        var view = new WorldView(Vector2.Zero, 10f, 0f, 540, 960, Color32.Black);
        // Calls the system's step and draw hooks directly, which leaves the cost of Host's own
        // frame out of the measurement. The one list is cleared and reused, so it can keep its
        // storage between frames.
        void Frame()
        {
            ((IFrameSystem)system).AfterUpdate();
            ((IFrameSystem)system).BeforeDraw();
            list.Clear();
            Renderer.DrawAll(list, view);
            ((IScreenPass)system).DrawScreen(list);
        }
        // The first passes may still grow buffers and compile code, so they run before the meter
        // does.
        for (int i = 0; i < 10; i++) Frame();
        var allocated = AllocationMeter.Quietest(() =>
        {
            for (int i = 0; i < 100; i++) Frame();
        });
        Assert.Equal(0, allocated);
        // 200 particles alone take 1200 vertices; more than that shows the measured frames really
        // drew the effects.
        Assert.True(list.VertexCount > 200 * 6);
    }
}
