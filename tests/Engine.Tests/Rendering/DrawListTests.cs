/*
 * Checks DrawList, which collects quads and strips for a frame, sorts them and groups them into
 * batches for drawing. Quads go into one vertex buffer, six vertices each, and neighbours with the
 * same page, layer and order share an item; sorting arranges the items, and batches join sorted
 * neighbours that use one page. The tests follow that path from submission to batches, and also
 * cover growth of the buffer, quads written in place and a kept picture filled in again. The last
 * class adds text, whose glyph quads come from the atlas of the static Fonts. Many tests store an
 * index in the vertex colour, so each quad can be recognised after it was merged, sorted or moved.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class DrawListTests
{
    /// <summary>
    /// Two pages of equal size, shared by the tests. Batches are compared by page identity, so
    /// these must stay two separate objects.
    /// </summary>
    private static readonly AtlasPage PageA = new("a", 16, 16), PageB = new("b", 16, 16);

    /// <summary>
    /// An 8x8 pixel sprite at 8 pixels per unit is one unit wide, and its pivot lies in the middle,
    /// so it reaches half a unit to each side.
    /// </summary>
    private static Sprite SpriteOn(AtlasPage page) => new("s", page, new PixelRect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8f);

    /// <summary>The items in draw order as (layer, order, tag) where tag is the quad's colour R.</summary>
    private static List<(int, int, int)> Order(DrawList list)
    {
        list.Sort();
        var r = new List<(int, int, int)>();
        for (int k = 0; k < list.ItemCount; k++)
        {
            // SortedItem turns a place in draw order into an item index, and GetItem looks that
            // item up.
            ref readonly var it = ref list.GetItem(list.SortedItem(k));
            // One item can hold several quads, so the tag is read at every sixth vertex; reading
            // it once per item would lose the merged ones.
            for (int v = 0; v < it.VertexCount; v += 6)
                r.Add((it.Layer, it.Order, list.Vertices[it.FirstVertex + v].Color.R));
        }
        return r;
    }

    /// <summary>
    /// Layer outranks order: in the fourth case (0, 32767) still draws before (1, 100) and (2,
    /// -100), which gives 4, then 1 and 3, then 0 and 2. In the last case 40000 clamps to 32767 and
    /// ties with the second item, so 0 stays ahead of 1.
    /// </summary>
    public static TheoryData<(int Layer, int Order)[], int[]> SortCases => new()
    {
        // submitted (layer, order) with tag = submit index; expected tags in draw order
        { new[] { (0, 0), (0, 0), (0, 0) }, new[] { 0, 1, 2 } },
        { new[] { (1, 0), (0, 5), (0, -5) }, new[] { 2, 1, 0 } },
        { new[] { (0, 3), (0, 1), (0, 3), (0, 1) }, new[] { 1, 3, 0, 2 } },
        { new[] { (2, -100), (1, 100), (2, -100), (1, 100), (0, 32767) }, new[] { 4, 1, 3, 0, 2 } },
        { new[] { (0, 40000), (0, 32767), (0, -40000) }, new[] { 2, 0, 1 } }, // orders beyond 16 bits clamp, ties keep submit order
    };

    [Theory]
    [MemberData(nameof(SortCases))]
    public void Items_draw_by_layer_then_order_then_submit_order(( int Layer, int Order)[] submitted, int[] expected)
    {
        // The submit index goes into the red channel, which is what Order reads back as the tag.
        var list = new DrawList();
        for (int i = 0; i < submitted.Length; i++)
            list.AddRect(i, 0, 1, 1, new Color32((byte)i, 0, 0), submitted[i].Layer, submitted[i].Order);
        var tags = Order(list).Select(t => t.Item3).ToArray();
        Assert.Equal(expected, tags);
    }

    [Fact]
    public void Neighbours_in_draw_order_with_one_texture_form_one_batch()
    {
        var list = new DrawList();
        var a = SpriteOn(PageA);
        var b = SpriteOn(PageB);
        // Submitted interleaved, but sorting puts both A sprites together on layer 0, then B, then an untextured rect.
        list.AddSprite(a, Matrix3x2.Identity, Color32.White, false, false, 0, 0);
        list.AddSprite(b, Matrix3x2.Identity, Color32.White, false, false, 1, 0);
        list.AddSprite(a, Matrix3x2.Identity, Color32.White, false, false, 0, 1);
        list.AddRect(0, 0, 1, 1, Color32.White, 2, 0);
        list.AddSprite(b, Matrix3x2.Identity, Color32.White, false, false, 1, 1);
        list.Sort();
        var batches = Enumerable.Range(0, list.BatchCount).Select(list.GetBatch).ToList();
        // A null page marks the batch of untextured quads; they cannot join a textured batch.
        Assert.Equal(new AtlasPage?[] { PageA, PageB, null }, batches.Select(x => x.Page).ToArray());
        Assert.Equal(new[] { 2, 2, 1 }, batches.Select(x => x.ItemCount).ToArray());
        // Two sprites make 2 * 6 = 12 vertices and the single rect makes 6.
        Assert.Equal(new[] { 12, 12, 6 }, batches.Select(x => x.VertexCount).ToArray());
        // The batches together must cover the whole buffer, with no quad dropped or drawn twice.
        Assert.Equal(list.VertexCount, batches.Sum(x => x.VertexCount));
    }

    [Fact]
    public void A_texture_change_in_draw_order_splits_batches_even_for_one_page_used_twice()
    {
        var list = new DrawList();
        list.AddSprite(SpriteOn(PageA), Matrix3x2.Identity, Color32.White, false, false, 0, 0);
        list.AddSprite(SpriteOn(PageB), Matrix3x2.Identity, Color32.White, false, false, 0, 1);
        list.AddSprite(SpriteOn(PageA), Matrix3x2.Identity, Color32.White, false, false, 0, 2);
        Assert.Equal(3, list.BatchCount); // sorting must not reorder across orders to merge textures
    }

    [Fact]
    public void A_sprite_quad_sits_on_its_pivot_and_flips_by_swapping_uvs()
    {
        var page = new AtlasPage("p", 32, 32);
        var s = new Sprite("s", page, new PixelRect(8, 0, 16, 8), new Vector2(0f, 0f), 8f); // 2 x 1 units, pivot bottom-left
        var list = new DrawList();
        // The left matrix applies first: local (2, 1) is scaled to (20, 10) and then moved to
        // (120, 60). The first flag flips in x.
        list.AddSprite(s, Matrix3x2.CreateScale(10f) * Matrix3x2.CreateTranslation(100, 50), new Color32(1, 2, 3, 4), true, false, 0, 0);
        var v = list.Vertices;
        Assert.Equal(6, v.Length);
        // Corners: TL, TR, BR, (TL, BR), BL; local y up, so "top" is y = 1 unit.
        Assert.Equal(new Vector2(100, 60), v[0].Position);
        Assert.Equal(new Vector2(120, 60), v[1].Position);
        Assert.Equal(new Vector2(120, 50), v[2].Position);
        Assert.Equal(new Vector2(100, 50), v[5].Position);
        // Flipped in x: the left corner samples the right edge of the source rect.
        Assert.Equal(24f / 32f, v[0].Uv.X, 5);
        // The source rect runs from x = 8 to 24 on a 32 pixel page, so without the flip the left
        // corners would sample 0.25 and the right ones 0.75. The positions above do not change.
        Assert.Equal(8f / 32f, v[1].Uv.X, 5);
        // Vertex 3 is the repeated top left corner that starts the second triangle, so this shows
        // that repeated corners carry the colour too.
        Assert.Equal(new Color32(1, 2, 3, 4), v[3].Color);
    }

    [Fact]
    public void A_triangle_strip_becomes_triangles_in_strip_order()
    {
        var list = new DrawList();
        // Four strip vertices make two triangles, 0 1 2 and 1 2 3, which the list stores as six
        // separate vertices.
        Span<StripVertex> strip = stackalloc StripVertex[]
        {
            new(new Vector2(0, 0), Color32.White), new(new Vector2(0, 1), Color32.White),
            new(new Vector2(1, 0), Color32.White), new(new Vector2(1, 1), Color32.Black),
        };
        list.AddTriangleStrip(strip, Matrix3x2.CreateTranslation(5, 5), null, 0, 0);
        var v = list.Vertices;
        Assert.Equal(6, v.Length);
        // Strip vertex 1 is (0, 1) and the matrix adds (5, 5), hence (5, 6).
        Assert.Equal(new Vector2(5, 6), v[3].Position); // second triangle: strip vertices 1, 2, 3
        Assert.Equal(new Vector2(6, 5), v[4].Position);
        Assert.Equal(new Vector2(6, 6), v[5].Position);
        Assert.Equal(Color32.Black, v[5].Color);
        // Two vertices do not form a triangle, and the vertex count must stay at 6.
        list.AddTriangleStrip(strip[..2], null, 0, 0); // too short: ignored
        Assert.Equal(6, list.VertexCount);
    }

    // Every way a quad goes in, each quad tagged by its colour; 400 quads run the buffer past its first size and
    // the next, so some quad always lands on the growth.
    public static TheoryData<string> QuadKinds => new() { "finished vertices", "corners", "rect", "sprite", "sprite rect", "sprite quad", "strip", "strip through a matrix" };

    /// <summary>
    /// Each way of adding a quad must cope with the buffer being replaced while it writes. A method
    /// that kept a reference to the old buffer would lose the quad that triggers the growth.
    /// </summary>
    [Theory]
    [MemberData(nameof(QuadKinds))]
    public void A_quad_that_makes_the_buffer_grow_keeps_its_vertices(string kind)
    {
        var list = new DrawList();
        var sprite = SpriteOn(PageA);
        Span<StripVertex> strip = stackalloc StripVertex[4];
        for (int i = 0; i < 400; i++)
        {
            // The index is split over red and green because 400 does not fit a byte: quad 300
            // becomes red 44, green 1.
            var c = new Color32((byte)i, (byte)(i >> 8), 7);
            var at = new Vector2(i, 1);
            switch (kind)
            {
                case "finished vertices":
                    // All four corners coincide. The quad has no area, but the test compares only
                    // colour and position.
                    list.AddQuad(PageA, new StripVertex(at, c), new StripVertex(at, c), new StripVertex(at, c), new StripVertex(at, c), 0, 0);
                    break;
                case "corners": list.AddQuad(PageA, at, at, at, at, Vector2.Zero, Vector2.One, c, 0, 0); break;
                case "rect": list.AddRect(i, 1, 0, 0, c, 0, 0); break;
                case "sprite": list.AddSprite(sprite, Matrix3x2.CreateTranslation(at), c, false, false, 0, 0); break;
                case "sprite rect": list.AddSpriteRect(sprite, i, 1, 1, 1, c, 0, 0); break;
                case "sprite quad":
                    list.AddSpriteQuad(PageA, Matrix3x2.CreateTranslation(at), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.One, c, 0, 0);
                    break;
                case "strip through a matrix":
                    // The vertices stay at the origin and the matrix does the moving, so a wrong
                    // position here points at the transform.
                    for (int k = 0; k < 4; k++) strip[k] = new StripVertex(Vector2.Zero, c);
                    list.AddTriangleStrip(strip, Matrix3x2.CreateTranslation(at), PageA, 0, 0);
                    break;
                default:
                    for (int k = 0; k < 4; k++) strip[k] = new StripVertex(at, c);
                    list.AddTriangleStrip(strip, PageA, 0, 0);
                    break;
            }
        }
        var v = list.Vertices;
        Assert.Equal(400 * 6, v.Length);
        for (int i = 0; i < 400; i++)
            for (int k = 0; k < 6; k++)
            {
                var got = v[i * 6 + k];
                Assert.True(got.Color.Equals(new Color32((byte)i, (byte)(i >> 8), 7)), $"{kind}: quad {i}, vertex {k} has {got.Color}");
                // The tolerance of 1 covers the size of the quads: a sprite reaches half a unit to
                // each side of i, and the sprite rect reaches from i to i + 1.
                Assert.True(Math.Abs(got.Position.X - i) <= 1, $"{kind}: quad {i}, vertex {k} at {got.Position}");
            }
    }

    // Quads by (page, layer, order): 400 of them, so runs cross the buffer's growth (the first growth falls on quad
    // 170) both where a run goes on and where a new one starts.
    public static TheoryData<string, Func<int, (bool B, int Layer, int Order)>> RunCases => new()
    {
        { "one texture and key", i => (false, 0, 0) },
        { "texture every other quad", i => (i % 2 == 1, 0, 0) },
        { "order changes every 7", i => (false, 0, i / 7) },
        { "layer changes on the growth", i => (false, i < 170 ? 0 : 1, 0) },
        { "texture changes on the growth and back", i => (i >= 170 && i < 172, 0, 0) },
        { "same order on two layers", i => (false, i / 50 % 2, 3) },
    };

    /// <summary>
    /// Merging may not depend on how the buffer happens to grow. The test keeps a simple list of
    /// expected runs beside the real one and compares them at the end.
    /// </summary>
    [Theory]
    [MemberData(nameof(RunCases))]
    public void Quads_continue_the_last_item_exactly_while_texture_and_key_stay_the_same(string name, Func<int, (bool B, int Layer, int Order)> key)
    {
        var list = new DrawList();
        var expected = new List<(AtlasPage Page, int Layer, int Order, int Quads)>();
        for (int i = 0; i < 400; i++)
        {
            var (b, layer, order) = key(i);
            var page = b ? PageB : PageA;
            // Even and odd quads use different methods, so a run has to continue across both of
            // them, not just within one.
            if ((i & 1) == 0) list.AddQuad(page, Vector2.Zero, Vector2.One, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.One, new Color32((byte)i, 0, 0), layer, order);
            else list.AddSpriteQuad(page, Matrix3x2.Identity, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.One, new Color32((byte)i, 0, 0), layer, order);
            // The model: a quad extends the last run if page, layer and order all match, else it
            // starts a new one. With the order changing every 7 quads, 400 quads give 58 runs, the
            // last holding a single quad.
            if (expected.Count > 0 && expected[^1].Page == page && expected[^1].Layer == layer && expected[^1].Order == order)
                expected[^1] = expected[^1] with { Quads = expected[^1].Quads + 1 };
            else expected.Add((page, layer, order, 1));
        }
        var got = new List<(AtlasPage Page, int Layer, int Order, int Quads)>();
        int next = 0;
        for (int k = 0; k < list.ItemCount; k++)
        {
            ref readonly var it = ref list.GetItem(k);
            // Items must follow each other in the buffer without gaps or overlaps, each starting
            // where the one before ended.
            Assert.True(it.FirstVertex == next, $"{name}: item {k} starts at {it.FirstVertex}, not {next}");
            next += it.VertexCount;
            got.Add((it.Page!, it.Layer, it.Order, it.VertexCount / 6));
        }
        Assert.True(expected.SequenceEqual(got), $"{name}: {got.Count} items, expected {expected.Count}");
        Assert.Equal(400 * 6, list.VertexCount);
        // Vertex 5 is the last of its quad, so this also shows that the quad was written to its
        // end. The red value wraps at 256 in the same way on both sides.
        for (int i = 0; i < 400; i++) Assert.Equal((byte)i, list.Vertices[i * 6 + 5].Color.R);
    }

    // Runs written in place: (page B?, layer, order, room asked for, quads written).
    public static TheoryData<string, (bool B, int Layer, int Order, int Room, int Written)[]> WrittenRuns => new()
    {
        { "one run", new[] { (false, 0, 0, 5, 5) } },
        { "fewer written than asked for", new[] { (false, 0, 0, 9, 4), (true, 0, 0, 3, 3) } },
        { "none written leaves no item", new[] { (false, 0, 0, 3, 3), (true, 1, 0, 4, 0), (false, 0, 0, 2, 2) } },
        { "a run continues the last item", new[] { (false, 2, 1, 4, 4), (false, 2, 1, 4, 3) } },
        { "a run past the buffer's size", new[] { (false, 0, 0, 100, 100), (false, 0, 0, 300, 250), (true, 0, 0, 200, 180) } },
    };

    /// <summary>
    /// Fills one list through QuadRoom, WriteQuad and AddWrittenQuads and a second one through
    /// AddQuad, then requires equal items and vertices.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrittenRuns))]
    public void Quads_written_in_place_land_as_the_same_quads_added_one_by_one(string name, (bool B, int Layer, int Order, int Room, int Written)[] runs)
    {
        var written = new DrawList();
        var plain = new DrawList();
        int tag = 0;
        // A quad of another kind first, so the first run may continue it or not.
        written.AddRect(0, 0, 1, 1, Color32.White, 0, 0);
        plain.AddRect(0, 0, 1, 1, Color32.White, 0, 0);
        foreach (var (b, layer, order, room, count) in runs)
        {
            var page = b ? PageB : PageA;
            // QuadRoom hands out the index of the first free vertex, and it is asked again for
            // each run because earlier runs move that point and may grow the buffer.
            int first = written.QuadRoom(room);
            // The tag runs on over all the runs, so no two quads of a case are equal and a
            // misplaced one is noticed.
            for (int q = 0; q < count; q++, tag++)
            {
                Vector2 at = new(tag, -tag), uv = new(0.25f, 0.5f);
                var c = new Color32((byte)tag, (byte)(tag >> 8), 9);
                written.WriteQuad(first + 6 * q, at, at + Vector2.UnitX, at + Vector2.One, at + Vector2.UnitY, uv, Vector2.One, c);
                plain.AddQuad(page, at, at + Vector2.UnitX, at + Vector2.One, at + Vector2.UnitY, uv, Vector2.One, c, layer, order);
            }
            // Only this call makes the quads part of the list, and by the number written, not the
            // room asked for. With 0 written no item may appear: in the third case the runs of 3
            // and 2 quads on page A then join into one item of 5.
            written.AddWrittenQuads(page, layer, order, count);
        }
        Assert.Equal(plain.ItemCount, written.ItemCount);
        for (int k = 0; k < plain.ItemCount; k++) Assert.True(plain.GetItem(k).Equals(written.GetItem(k)), $"{name}: item {k}");
        Assert.True(plain.Vertices.SequenceEqual(written.Vertices), $"{name}: vertices");
    }

    // What a frame adds to the list around a picture filled in again (the UI's kept picture): before it, after it, or
    // nothing; each frame starts from a cleared list.
    public static TheoryData<string, Action<DrawList>?, Action<DrawList>?> AroundPicture => new()
    {
        { "nothing else", null, null },
        { "a rect after it that continues its last item", null, l => l.AddSpriteRect(SpriteOn(PageA), 5, 5, 1, 1, new Color32(1, 2, 3), 1, 0) },
        { "a quad before it", l => l.AddQuad(PageB, Vector2.Zero, Vector2.One, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.One, Color32.Black, 0, 0), null },
        { "a strip after it", null, l => l.AddTriangleStrip(new[] { new StripVertex(Vector2.One, Color32.Black), new StripVertex(Vector2.Zero, Color32.White), new StripVertex(Vector2.UnitX, Color32.Black) }, null, 0, 0) },
        { "quads written in place after it", null, l => { int f = l.QuadRoom(2); l.WriteQuad(f, Vector2.One, Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, Vector2.One, Color32.Black); l.AddWrittenQuads(null, 0, 0, 1); } },
        { "room written over before it and handed in empty", l => { int f = l.QuadRoom(1); l.WriteQuad(f, Vector2.One, Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, Vector2.One, Color32.Black); l.AddWrittenQuads(null, 0, 0, 0); }, null },
        { "another picture before it", l => l.FillFrom(new[] { new DrawItem { Page = PageB, VertexCount = 6 } }, new DrawVertex[6], new object(), 1), null },
    };

    /// <summary>
    /// Each entry pairs something added before the fill with something added after it. What these
    /// leave behind in the buffers must not show up in the picture on a later frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(AroundPicture))]
    public void A_picture_filled_in_again_lands_whole_whatever_was_added_around_it_in_the_frames_before(string name, Action<DrawList>? before, Action<DrawList>? after)
    {
        // The picture: what a fresh list holds after three quads, two of them one item; it is kept from a drawn list.
        var drawn = new DrawList();
        drawn.AddRect(0, 0, 2, 2, new Color32(10, 0, 0), 0, 0);
        drawn.AddRect(2, 0, 2, 2, new Color32(20, 0, 0), 0, 0);
        drawn.AddSpriteRect(SpriteOn(PageA), 4, 0, 2, 2, new Color32(30, 0, 0), 1, 0);
        // Items and vertices are copied out of the list, so the expected values stay the same
        // while the list is reused below.
        var items = new DrawItem[drawn.ItemCount];
        for (int i = 0; i < items.Length; i++) items[i] = drawn.GetItem(i);
        var vertices = drawn.Vertices.ToArray();
        var source = new object();
        // Tells the list that its present content is the picture known by this source and stamp,
        // so a later FillFrom with the same pair can recognise it.
        drawn.HoldsPicture(source, 7);

        // The first list already holds the picture, the second has never seen it; both must end up
        // with the same content.
        foreach (var list in new[] { drawn, new DrawList() })
            for (int frame = 0; frame < 4; frame++)
            {
                list.Clear();
                // Frames 1 and 2 add around the picture; 0 and 3 draw it alone.
                bool busy = frame is 1 or 2;
                if (busy) before?.Invoke(list);
                // The picture is filled into an empty list, so whatever came before is cleared
                // again, though it has already overwritten the start of the buffers. Room handed
                // in empty leaves no item and skips this clear, yet it has touched the vertices as
                // well.
                if (list.ItemCount != 0) list.Clear();
                list.FillFrom(items, vertices, source, 7);
                for (int i = 0; i < items.Length; i++) Assert.True(items[i].Equals(list.GetItem(i)), $"{name}, frame {frame}: item {i}");
                Assert.True(vertices.AsSpan().SequenceEqual(list.Vertices[..vertices.Length]), $"{name}, frame {frame}: vertices");
                Assert.Equal(items.Length, list.ItemCount);
                // Added after the checks, so its effect is seen on the next frame. The rect that
                // continues the last item is the hard case, as it changes the vertex count of an
                // item that belongs to the picture.
                if (busy) after?.Invoke(list);
            }
        // A list that still holds the picture is not filled again: the source and stamp name what it holds (a copy
        // handed in under them is not read, here one of another colour).
        var recoloured = vertices.Select(v => new DrawVertex(v.Position, v.Uv, Color32.Black)).ToArray();
        // The stamp is still 7, so the black copy must be ignored and the old vertices are
        // expected.
        FillTwice(recoloured, 7, vertices, "a held picture filled again");
        // The same source keeps another picture of the same size: a list still holding the first takes the second.
        var second = vertices.Select(v => new DrawVertex(v.Position, v.Uv, Color32.White)).ToArray();
        // The stamp changes from 7 to 8 while source and size stay the same, so the stamp alone
        // has to force the new fill.
        FillTwice(second, 8, second, "the second picture");

        // Fills the first picture, clears, then fills again with the given vertices and stamp. The
        // clear empties the list but need not make it forget which picture its buffers hold.
        void FillTwice(DrawVertex[] then, int stamp, DrawVertex[] expected, string what)
        {
            foreach (var list in new[] { drawn, new DrawList() })
            {
                list.Clear();
                list.FillFrom(items, vertices, source, 7);
                list.Clear();
                list.FillFrom(items, then, source, stamp);
                Assert.True(expected.AsSpan().SequenceEqual(list.Vertices), $"{name}: {what}");
            }
        }
    }

    [Fact]
    public void A_reused_list_allocates_nothing_in_a_steady_frame()
    {
        var list = new DrawList();
        var a = SpriteOn(PageA);
        var b = SpriteOn(PageB);
        var strip = new StripVertex[8];
        void Frame()
        {
            list.Clear();
            // Pages alternate, layers cycle through three values and orders count down, so no two
            // sprites merge and the sort has real work to do in each frame.
            for (int i = 0; i < 3000; i++)
                list.AddSprite((i & 1) == 0 ? a : b, Matrix3x2.CreateTranslation(i, 0), Color32.White, false, false, i % 3, -i);
            list.AddTriangleStrip(strip, null, 1, 0);
            list.Sort();
        }
        Frame(); // grows the buffers once
        // Two frames in a row show that clearing keeps the grown buffers for the next one.
        var allocated = AllocationMeter.Quietest(() =>
        {
            Frame();
            Frame();
        });
        Assert.Equal(0, allocated);
    }
}

/// <summary>
/// Fonts is static and shared with other tests, so this class must not run beside them.
/// </summary>
[Collection("Sequential")]
public class DrawListTextTests : IDisposable
{
    /// <summary>
    /// Reset on both sides of a test: before it, so fonts and glyphs left by others do not count,
    /// and after it, so these do not leak out.
    /// </summary>
    public DrawListTextTests() => Fonts.Reset();
    public void Dispose() => Fonts.Reset();

    [FontFact]
    public void A_text_run_of_mixed_scripts_becomes_glyph_quads_from_the_glyph_atlas()
    {
        // The Latin font comes first and the CJK font supplies the characters it lacks; the text
        // below needs both.
        Fonts.Configure(TestFonts.Latin, TestFonts.Cjk);
        var list = new DrawList();
        list.AddText("Hi 中文", new Vector2(10, 20), 24, new Color32(9, 8, 7, 255), 3, 0);
        // Four inked glyphs (the space has none), all in one run on one glyph page.
        Assert.Equal(4 * 6, list.VertexCount);
        list.Sort();
        Assert.Equal(1, list.BatchCount);
        Assert.Same(Fonts.Atlas.Pages[0], list.GetBatch(0).Page);
        var v = list.Vertices;
        float lastX = 0;
        for (int q = 0; q < 4; q++)
        {
            // The first vertex of each quad is its top left corner. The text starts at x = 10, so
            // the initial 0 lets the first glyph pass.
            Assert.True(v[q * 6].Position.X > lastX, "glyphs advance left to right");
            lastX = v[q * 6].Position.X;
            // The given position is the top of the line, so glyph tops lie between 20 and 44 at
            // size 24.
            Assert.InRange(v[q * 6].Position.Y, 20f, 20f + 24f);
            Assert.Equal(new Color32(9, 8, 7, 255), v[q * 6].Color);
        }
        // The whole run fits the measured box.
        var size = TextMetrics.Measure("Hi 中文", 24);
        // Vertex 1 of the last quad is its top right corner. The 10 is the start of the text and
        // the extra 1 allows for rounding and soft glyph edges.
        Assert.True(v[3 * 6 + 1].Position.X <= 10 + size.X + 1);
    }

    [FontFact]
    public void Text_allocates_nothing_once_its_glyphs_are_in_the_atlas()
    {
        Fonts.Configure(TestFonts.Latin, TestFonts.Cjk);
        var list = new DrawList();
        // The text mixes Latin, digits, Chinese and a character that takes two UTF-16 units, so
        // each of these paths has to be free of allocations.
        void Frame() { list.Clear(); list.AddText("Score 12345 分数 𠮷", new Vector2(0, 0), 30, Color32.White, 0, 0); list.Sort(); }
        // The first frame draws the glyphs into the atlas and grows the buffers, which does
        // allocate, so it stays outside the measurement.
        Frame();
        var allocated = AllocationMeter.Quietest(() =>
        {
            Frame();
        });
        Assert.Equal(0, allocated);
    }
}
