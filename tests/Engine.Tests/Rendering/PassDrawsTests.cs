/*
 * Checks how PassDraws.AddRun turns a run of triangles into draws: it cuts those lying wholly past
 * one side of the picture, packs the rest towards the run's start in the same array, and splits
 * them where triangles inside the picture meet ones reaching past it. Place names the positions a
 * triangle can have, Corners gives each its geometry, and LeftOut and WhollyInside state the
 * expected treatment. The first test compares the packed array with a copy taken beforehand; the
 * second chains two runs through the end index AddRun returns.
 */
using System.Numerics;
using Engine.Raylib;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class PassDrawsTests
{
    private const float W = 540, H = 960;

    // Where a test triangle lies against the 540×960 picture.
    public enum Place { Inside, OnLeftEdge, AcrossLeft, AcrossRight, AcrossTop, AcrossBottom, Covering, PastLeft, PastRight, PastTop, PastBottom, NaN }

    private static bool LeftOut(Place p) => p is Place.PastLeft or Place.PastRight or Place.PastTop or Place.PastBottom;
    /// <summary>
    /// A triangle touching the left edge at x = 0 does not count as inside, nor does one with a NaN
    /// corner. Both are still kept, because LeftOut does not name them.
    /// </summary>
    private static bool WhollyInside(Place p) => p is Place.Inside;

    /// <summary>
    /// The index k only moves the triangle along the sides its place leaves free; what the place
    /// means stays the same for every k.
    /// </summary>
    private static (Vector2 A, Vector2 B, Vector2 C) Corners(Place p, int k)
    {
        // The remainder is taken before the product, so x runs from 20 to 488 and y from 30 to
        // 927. With 10 added for the far corners that stays within 540×960.
        float x = 20 + k % 40 * 12, y = 30 + k % 70 * 13; // spread inside, away from the edges
        return p switch
        {
            Place.Inside => (new(x, y), new(x + 10, y), new(x, y + 10)),
            Place.OnLeftEdge => (new(0, y), new(10, y), new(0, y + 10)),
            Place.AcrossLeft => (new(-5, y), new(8, y), new(-5, y + 10)),
            Place.AcrossRight => (new(W - 5, y), new(W + 6, y), new(W - 5, y + 10)),
            Place.AcrossTop => (new(x, -4), new(x + 10, -4), new(x, 6)),
            Place.AcrossBottom => (new(x, H - 3), new(x + 10, H - 3), new(x, H + 9)),
            // Every corner outside the picture, but the triangle covers all of it.
            Place.Covering => (new(-100, -100), new(3000, -100), new(-100, 3000)),
            Place.PastLeft => (new(-80, y), new(-40, y), new(-80, y + 900)),
            Place.PastRight => (new(W + 40, y), new(W + 80, y), new(W + 40, y + 10)),
            Place.PastTop => (new(-90, -55), new(630, -55), new(630, -15)),
            Place.PastBottom => (new(x, H + 15), new(x + 10, H + 15), new(x, H + 55)),
            _ => (new(float.NaN, y), new(x + 10, y), new(x, y + 10)),
        };
    }

    /// <summary>
    /// The second and third runs are cut completely and must give no draws. The long runs exercise
    /// the vertex limit and scattered splits. In the last, 7 and 12 share no factor, so i * 7 % 12
    /// visits all twelve places in a mixed order: Inside, PastLeft, AcrossLeft, PastTop and so on.
    /// </summary>
    public static TheoryData<Place[]> Runs() => new()
    {
        new[] { Place.Inside },
        new[] { Place.PastLeft },
        new[] { Place.PastLeft, Place.PastRight, Place.PastTop, Place.PastBottom },
        new[] { Place.Inside, Place.AcrossLeft, Place.Inside, Place.Inside, Place.AcrossRight, Place.AcrossTop, Place.Inside },
        new[] { Place.PastTop, Place.Inside, Place.PastBottom, Place.Inside, Place.PastLeft, Place.AcrossBottom, Place.PastRight },
        new[] { Place.Covering, Place.Inside, Place.OnLeftEdge, Place.NaN, Place.Inside },
        Enumerable.Repeat(Place.Inside, 450).ToArray(),
        Enumerable.Range(0, 700).Select(i => i % 97 == 5 ? Place.AcrossRight : i % 89 == 3 ? Place.PastBottom : Place.Inside).ToArray(),
        Enumerable.Range(0, 500).Select(i => (Place)(i * 7 % 12)).ToArray(),
    };

    /// <summary>
    /// The draws hold exactly the triangles that can show, in their order, each draw at most the limit and either all
    /// wholly inside the picture or none; the kept triangles lie packed from the run's start.
    /// </summary>
    [Theory, MemberData(nameof(Runs))]
    public void A_run_becomes_draws_of_its_showable_triangles_in_order_split_by_reaching_past_the_picture(Place[] places)
    {
        const int lead = 9; // a run that starts after an earlier one's vertices
        var v = new DrawVertex[lead + places.Length * 3];
        // These vertices lie far outside the picture, so an AddRun that looked before its start
        // index would cut or move them, and the checks below would notice.
        for (int i = 0; i < lead; i++) v[i] = new DrawVertex(new Vector2(-1e6f, -1e6f), Vector2.Zero, new Color32(1, 2, 3, 4));
        for (int k = 0; k < places.Length; k++)
        {
            var (a, b, c) = Corners(places[k], k);
            // The colour names the triangle: its index in the run.
            var id = new Color32((byte)(k & 255), (byte)(k >> 8), 7, 255);
            // Corners repeats its positions after 280 triangles, so position alone cannot prove
            // the order. The colour carries the index in two bytes, 300 becoming R 44 and G 1, and
            // the texture coordinate tells the three corners apart.
            v[lead + 3 * k] = new DrawVertex(a, new Vector2(0, 0), id);
            v[lead + 3 * k + 1] = new DrawVertex(b, new Vector2(1, 0), id);
            v[lead + 3 * k + 2] = new DrawVertex(c, new Vector2(0, 1), id);
        }
        // AddRun moves vertices within v, so the copy has to be taken before the call.
        var original = (DrawVertex[])v.Clone();
        var draws = new PassDraws();
        draws.Clear();
        // The result is the index just past the last kept vertex, which is lead itself when every
        // triangle is cut.
        int end = draws.AddRun(v, lead, v.Length, batch: 3, W, H);

        var kept = Enumerable.Range(0, places.Length).Where(k => !LeftOut(places[k])).ToArray();
        Assert.Equal(lead + kept.Length * 3, end);
        for (int j = 0; j < kept.Length; j++)
            for (int corner = 0; corner < 3; corner++)
            {
                var want = original[lead + 3 * kept[j] + corner];
                var got = v[lead + 3 * j + corner];
                // NaN never equals NaN, so the unchanged NaN corner needs its own test beside the
                // plain comparison.
                Assert.True(want.Color.Equals(got.Color) && want.Uv == got.Uv &&
                            (want.Position == got.Position || float.IsNaN(want.Position.X) && float.IsNaN(got.Position.X)),
                    $"kept triangle {j} (run index {kept[j]}), corner {corner}");
            }
        for (int i = 0; i < lead; i++) Assert.Equal(original[i].Position, v[i].Position);

        // Each draw must start where the one before ended, and the last must end at end. Together
        // the draws cover the kept vertices without gap or overlap.
        int next = lead;
        for (int d = 0; d < draws.Count; d++)
        {
            var draw = draws[d];
            Assert.Equal(3, draw.Batch);
            Assert.Equal(next, draw.First);
            Assert.True(draw.Count > 0 && draw.Count % 3 == 0 && draw.Count <= PassDraws.MaxVertices, $"draw {d} holds {draw.Count} vertices");
            // Maps each triangle of the draw back to its place: a draw starting at vertex 15
            // begins with kept triangle (15 - 9) / 3 = 2.
            var inside = Enumerable.Range(0, draw.Count / 3).Select(t => WhollyInside(places[kept[(draw.First - lead) / 3 + t]])).Distinct().ToArray();
            Assert.True(inside.Length == 1, $"draw {d} mixes triangles wholly inside the picture with ones reaching past it");
            next += draw.Count;
        }
        Assert.Equal(end, next);
    }

    [Fact]
    public void Runs_of_several_textures_keep_their_own_batch_and_follow_each_other()
    {
        // As the backend fills its buffer: each run is copied in where the one before ended after its triangles were cut.
        var v = new DrawVertex[12];
        void Put(int at, Place p, int k)
        {
            var (a, b, c) = Corners(p, k);
            v[at] = new DrawVertex(a, Vector2.Zero, new Color32((byte)k, 0, 0, 255));
            v[at + 1] = new DrawVertex(b, Vector2.Zero, new Color32((byte)k, 0, 0, 255));
            v[at + 2] = new DrawVertex(c, Vector2.Zero, new Color32((byte)k, 0, 0, 255));
        }
        Put(0, Place.Inside, 0);
        // This triangle is cut, so the next run starts at vertex 3 and overwrites its slot.
        Put(3, Place.PastRight, 1);
        var draws = new PassDraws();
        int end = draws.AddRun(v, 0, 6, batch: 0, W, H);
        Assert.Equal(3, end);
        Put(end, Place.AcrossTop, 2);
        Put(end + 3, Place.Inside, 3);
        // The old end is read for both arguments before the result replaces it, so this run covers
        // vertices 3 to 8.
        end = draws.AddRun(v, end, end + 6, batch: 1, W, H);
        Assert.Equal(9, end);
        // The second batch gives two draws because its first triangle reaches past the top and its
        // second lies inside.
        Assert.Equal(new[] { new PassDraw(0, 0, 3), new PassDraw(1, 3, 3), new PassDraw(1, 6, 3) },
            Enumerable.Range(0, draws.Count).Select(d => draws[d]));
        // Red holds the k given to Put; 1 is missing because that triangle was cut.
        Assert.Equal(new byte[] { 0, 2, 3 }, new[] { v[0].Color.R, v[3].Color.R, v[6].Color.R });
        draws.Clear();
        Assert.Equal(0, draws.Count);
    }
}
