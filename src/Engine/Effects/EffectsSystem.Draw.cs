using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Rendering;

namespace Engine.Effects;

// Drawing: lines, trails and particles are renderers drawn by the world pass (through these helpers);
// fade layers cover everything in the last screen pass.
public sealed partial class EffectsSystem : IScreenPass
{
    private static StripVertex[] _stripScratch = new StripVertex[256];
    private static bool _passesAdded;

    /// <summary>Over every other screen pass.</summary>
    public int ScreenPassOrder => int.MaxValue;

    static partial void InstallPasses()
    {
        if (_passesAdded) return;
        _passesAdded = true;
        RenderPipeline.AddScreenPass(Instance);
    }

    static partial void ResetPasses()
    {
        // The render pipeline may have been reset too: hook into it again at the next enable.
        RenderPipeline.RemoveScreenPass(Instance);
        _passesAdded = false;
    }

    void IScreenPass.DrawScreen(DrawList screen)
    {
        for (int i = 0; i < Fades.Count; i++)
        {
            var f = Fades[i];
            if (f.IsGone) continue;
            var c = f.CurrentColor;
            if (c.A <= 0f) continue;
            // Far past every edge: the layer must cover the whole screen whatever its pixel space.
            screen.AddRect(-100000f, -100000f, 200000f, 200000f, ToColor32(c), short.MaxValue, f.SortingOrder);
        }
    }

    internal static void DrawStrip(DrawList list, in WorldView view, StripRenderer r)
    {
        r.Rebuild();
        var mesh = r.Mesh;
        int n = mesh.VertexCount;
        if (n < 4) return;
        var sprite = r.SpriteCache.Get(r.Sprite);
        Vector2 uvMin = sprite?.UvMin ?? Vector2.Zero, uvMax = sprite?.UvMax ?? Vector2.One;
        if (_stripScratch.Length < n) _stripScratch = new StripVertex[Math.Max(n, _stripScratch.Length * 2)];
        var pos = mesh.Positions; var col = mesh.Colors; var u = mesh.U;
        for (int i = 0; i < n; i++)
        {
            float uu = uvMin.X + (uvMax.X - uvMin.X) * u[i];
            float vv = (i & 1) == 0 ? uvMin.Y : uvMax.Y;
            _stripScratch[i] = new StripVertex(pos[i], r.TintedColor(col[i]), new Vector2(uu, vv));
        }
        list.AddTriangleStrip(_stripScratch.AsSpan(0, n), view.WorldToScreen, sprite?.Page,
            r.SortingLayerIndex, r.SortingOrder);
    }

    // A frame's shown particles of one emitter: which, their sizes, colours and turns (worked out before any quad is
    // written).
    private static int[] _shownIndex = new int[64];
    private static float[] _shownSize = new float[64];
    private static uint[] _shownColour = new uint[64];
    private static Vector2[] _shownTurn = new Vector2[64];

    internal static void DrawParticles(DrawList list, in WorldView view, ParticleEmitter e)
    {
        var sim = e.Simulation;
        // What the emitter's settings would carry of these, read from its fields: the drawing builds no settings.
        var startColour = e.StartColor;
        var colourOverLife = e.ColorOverLife;
        var sprite = e.SpriteCache.Get(e.Sprite);
        Vector2 uvMin = sprite?.UvMin ?? Vector2.Zero, uvMax = sprite?.UvMax ?? Vector2.One;
        float aspect = sprite != null && sprite.Rect.Width > 0 ? (float)sprite.Rect.Height / sprite.Rect.Width : 1f;
        bool local = e.SimulationSpace == SimulationSpace.Local;
        var m = local ? e.Transform.LocalToWorld : Matrix4x4.Identity;
        int layer = e.SortingLayerIndex, order = e.SortingOrder;
        float ppu = view.PixelsPerUnit;
        // Without a colour over life every particle has the start colour: it is tinted once, and none is drawn when
        // it is clear. The colour is carried as its four bytes in one word, so that each vertex can take it in one
        // store rather than a store for each byte.
        bool oneColour = colourOverLife == null;
        uint tinted = 0;
        if (oneColour)
        {
            if (startColour.A <= 0f) return;
            tinted = Unsafe.BitCast<Color32, uint>(e.TintedColor(startColour));
        }
        // A size over life of two keys on a straight line (what the effects have) is worked out here between the keys,
        // with the curve's own sum (inlined); at or past a key, and any other curve, the curve answers. The same sizes
        // as the particle's own size over life.
        var sizeCurve = e.SizeOverLife is { Length: > 0 } curve ? curve : null;
        Engine.Animation.Keyframe k0 = default, k1 = default;
        bool line = sizeCurve != null && sizeCurve.IsLinearPair(out k0, out k1);
        // First which particles show, at what size and colour (this may call the curve and the gradient); then their
        // quads, in a loop without a call, whose values stay in registers instead of being kept on the stack around
        // the calls.
        int count = sim.Count;
        if (_shownIndex.Length < count)
        {
            int room = Math.Max(count, _shownIndex.Length * 2);
            _shownIndex = new int[room]; _shownSize = new float[room]; _shownColour = new uint[room];
            _shownTurn = new Vector2[room];
        }
        var shownIndex = _shownIndex; var shownSize = _shownSize; var shownColour = _shownColour; var shownTurn = _shownTurn;
        int shown = 0;
        for (int i = 0; i < count; i++)
        {
            float size = sim.GetStartSize(i);
            if (sizeCurve != null)
            {
                float t = sim.GetNormalizedAge(i);
                size *= line && t > k0.Time && t < k1.Time
                    ? Engine.Animation.AnimationCurve.LineBetween(k0, k1, t)
                    : sizeCurve.Evaluate(t);
            }
            if (size <= 0f) continue;
            if (!oneColour)
            {
                var c = sim.ColorAt(i, startColour, colourOverLife!);
                if (c.A <= 0f) continue;
                tinted = Unsafe.BitCast<Color32, uint>(e.TintedColor(c));
            }
            float a = -sim.GetRotation(i) * (MathF.PI / 180f); // y runs down on screen: a world turn is mirrored
            // An unturned particle (most effects): the cosine of ±0 is 1 and its sine is the same ±0, without the calls.
            shownTurn[shown] = a == 0f ? new Vector2(1f, a) : new Vector2(MathF.Cos(a), MathF.Sin(a));
            shownIndex[shown] = i;
            shownSize[shown] = size;
            shownColour[shown++] = tinted;
        }
        // The emitter's quads go straight into the list, one texture and key: the same items as adding them one by one.
        int first = list.QuadRoom(count);
        for (int q = 0; q < shown; q++)
        {
            int i = shownIndex[q];
            float size = shownSize[q];
            Vector3 p = local ? Vector3.Transform(sim.GetPosition(i), m) : sim.GetPosition(i);
            Vector2 centre = view.ToScreen(new Vector2(p.X, p.Y));
            float hx = 0.5f * size * ppu, hy = hx * aspect;
            float cos = shownTurn[q].X, sin = shownTurn[q].Y;
            Vector2 ax = new(cos * hx, sin * hx), ay = new(-sin * hy, cos * hy);
            list.WriteQuad(first + 6 * q, centre - ax - ay, centre + ax - ay, centre + ax + ay, centre - ax + ay,
                uvMin, uvMax, Unsafe.BitCast<uint, Color32>(shownColour[q]));
        }
        list.AddWrittenQuads(sprite?.Page, layer, order, shown);
    }

    private static Color32 ToColor32(Color c) => Color32.FromFloats(c.R, c.G, c.B, c.A);
}
