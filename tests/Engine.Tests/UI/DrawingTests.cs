/*
 * Checks what the UI puts into a draw list: how many vertices, where, and in what colour. A test
 * builds rects under the root, lays out and draws the screen into its own list, and reads the
 * vertices back at six per quad. Positions come out in screen pixels with y running down, at half
 * the canvas units, so canvas (x, y) lands at (x / 2, 960 - y / 2). Images, groups and masks are
 * tested first, then labels, which need real fonts configured around each test.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// The tests go through the static UISystem.Current, so they share one collection, which keeps them
/// from running in parallel with each other.
/// </summary>
[Collection("Sequential")]
public sealed class DrawingTests : UITestBase
{
    private readonly DrawList _list = new();

    /// <summary>
    /// Clearing first makes the vertex count that of this drawing alone. Layout must come before
    /// drawing, since the vertices are placed from the rects. Read the span before the next call,
    /// which clears the list; copy it with ToArray to compare two drawings.
    /// </summary>
    private ReadOnlySpan<DrawVertex> Draw()
    {
        _list.Clear();
        UISystem.Current!.LayoutAll();
        UISystem.Current!.DrawScreen(_list);
        return _list.Vertices;
    }

    [Fact]
    public void Group_opacity_multiplies_into_every_descendant()
    {
        var panel = Box("panel", Root.Transform, 540, 960, 400, 400);
        panel.GameObject.AddComponent<Image>().Color = new Color(1, 0, 0, 0.8f);
        var inner = Rect("inner", panel, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-100, -100));
        inner.GameObject.AddComponent<Image>();
        var outer = Root.GameObject.AddComponent<CanvasGroup>();
        var own = panel.GameObject.AddComponent<CanvasGroup>();
        outer.Alpha = 0.5f; own.Alpha = 0.5f;

        var v = Draw();
        Assert.Equal(12, v.Length);
        // The groups give 0.5 × 0.5 = 0.25. The panel's own alpha makes that 0.2 for vertices 0 to
        // 5; the inner image, drawn after it from vertex 6, does not inherit the panel's colour.
        Assert.Equal(Color32.ToByte(0.8f * 0.25f), v[0].Color.A);
        Assert.Equal(Color32.ToByte(0.25f), v[6].Color.A);
        Assert.Equal(0.25f, CanvasGroup.EffectiveAlpha(inner.GameObject), 4);

        // Alpha is clamped; a group that ignores its parents starts afresh.
        own.Alpha = 3f;
        Assert.Equal(1f, own.Alpha);
        own.IgnoreParentGroups = true;
        own.Alpha = 0.5f;
        v = Draw();
        Assert.Equal(Color32.ToByte(0.5f), v[6].Color.A);

        // Faded out completely: nothing drawn, yet still in the pointer's way.
        own.Alpha = -1f;
        Assert.Equal(0, Draw().Length);
        Assert.NotNull(UISystem.Current!.HitTest(Screen(540, 960)));
    }

    [Theory]
    [InlineData("on", 0.5f, false)]
    [InlineData("switched off", 1f, true)]
    [InlineData("destroyed", 1f, true)]
    [InlineData("under one that ignores it", 0.25f, true)]
    [InlineData("ignoring a closed one above", 0.5f, true)]
    public void Only_live_groups_on_the_way_up_fade_and_close_a_button(string state, float alpha, bool interactable)
    {
        var panel = Box("panel", Root.Transform, 540, 960, 400, 400);
        var row = Rect("row", panel, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero);
        var button = Box("button", row, 100, 100, 50, 50).GameObject.AddComponent<Button>();
        button.GameObject.AddComponent<Image>();
        // Other components around the group, so it is not the first or the only one on its object.
        panel.GameObject.AddComponent<Image>();
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        panel.GameObject.AddComponent<RectMask>();
        // The starting state: faded to half and closed. Each case below changes who has a say, and
        // the expected values show whether this group still counts for the button two levels down.
        group.Alpha = 0.5f; group.Interactable = false;
        switch (state)
        {
            case "switched off": group.Enabled = false; break;
            // The frame is run so that the destruction has been carried out before the group is
            // looked for.
            case "destroyed": GameObject.Destroy(group); Host.RunFrame(); break;
            case "under one that ignores it":
                var inner = row.GameObject.AddComponent<CanvasGroup>();
                // The walk up from the button ends at this nearer group, so the result is 0.25 and
                // not 0.25 × 0.5, and the closed panel no longer blocks the button.
                inner.IgnoreParentGroups = true; inner.Alpha = 0.25f;
                break;
            case "ignoring a closed one above":
                var closed = Root.GameObject.AddComponent<CanvasGroup>();
                closed.Interactable = false; closed.Alpha = 0.1f;
                // The panel's group now cuts off the root's: alpha stays 0.5 instead of 0.05. It
                // has to be opened itself, because ignoring parents does not lift its own
                // Interactable.
                group.Interactable = true; group.IgnoreParentGroups = true;
                break;
        }
        Assert.Equal(alpha, CanvasGroup.EffectiveAlpha(button.GameObject), 5);
        Assert.Equal(interactable, button.IsInteractable());
    }

    [Theory]
    [InlineData(0f, 1f, false)]
    [InlineData(17f, 1f, true)]
    [InlineData(-30f, 0.5f, true)]
    [InlineData(123f, 2.5f, false)]
    public void An_unclipped_image_draws_the_same_vertices_as_under_a_mask_that_holds_it_whole(float turn, float scale, bool sprite)
    {
        // Unclipped images go in as one quad; under a mask each triangle is tested and clipped. A mask that holds the
        // image whole clips nothing, so both must give the very same vertices.
        Sprites.LoadRecipes("""[ { "name": "uiq", "size": [30, 20], "layers": [ { "shape": "rect", "fill": "#ffffff" } ] } ]""", "test");
        // The mask spans the whole canvas. The largest case, about 833 by 223 units turned by 123
        // degrees, reaches some 321 units either side of x = 400, so it stays inside. A bigger box
        // or scale could be clipped and make the comparison meaningless.
        var mask = Box("mask", Root.Transform, 540, 960, 1080, 1920);
        var box = Box("box", mask, 400, 700, 333.3f, 127.7f);
        box.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180f);
        box.LocalScale = new Vector3(scale, scale * 0.7f, 1);
        var image = box.GameObject.AddComponent<Image>();
        image.Color = new Color(0.3f, 0.6f, 0.9f, 0.8f);
        if (sprite) image.SpriteName = "uiq";
        var open = Draw().ToArray();
        mask.GameObject.AddComponent<RectMask>();
        var masked = Draw().ToArray();
        // Fixes the count, so that two empty drawings cannot pass as equal.
        Assert.Equal(6, open.Length);
        Assert.Equal(masked, open);
    }

    [Fact]
    public void Images_land_on_their_pixels_and_a_mask_clips_what_lies_outside_it()
    {
        // A 200×100 box at canvas (100..300, 1820..1920): pixels (50..150, 0..50) on the half-size screen.
        var box = Rect("box", Root.Transform, new(0, 1), new(0, 1), new(0, 1), new(200, 100), Vector2.Zero);
        box.GameObject.AddComponent<Image>();
        box.AnchoredPosition = new Vector2(100, 0);
        var v = Draw();
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in v) { minX = Math.Min(minX, p.Position.X); maxX = Math.Max(maxX, p.Position.X); minY = Math.Min(minY, p.Position.Y); maxY = Math.Max(maxY, p.Position.Y); }
        Assert.Equal((50f, 150f, 0f, 50f), (minX, maxX, minY, maxY));

        // Hidden so that its vertices do not count against the ranges checked below.
        box.GameObject.SetActive(false);
        var view = Box("view", Root.Transform, 540, 960, 200, 200);
        view.GameObject.AddComponent<RectMask>();
        // The mask covers x 440 to 640, which is pixels 220 to 320. This image runs from 340 to
        // 1340 and must be cut on both sides. Its height, 935 to 985, fits within the mask and
        // gives pixels 467.5 to 492.5 uncut.
        var big = Rect("big", view, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(1000, 50), new(300, 0));
        big.GameObject.AddComponent<Image>();
        v = Draw();
        // Without this, a mask that removed everything would pass the loop unnoticed.
        Assert.NotEqual(0, v.Length);
        foreach (var p in v)
        {
            Assert.InRange(p.Position.X, 220f - 0.01f, 320f + 0.01f);
            Assert.InRange(p.Position.Y, 467.5f - 0.01f, 492.5f + 0.01f);
        }
    }

    [Fact]
    public void A_filled_image_draws_only_its_share_and_a_missing_sprite_draws_nothing()
    {
        var bar = Rect("bar", Root.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(400, 40));
        var img = bar.GameObject.AddComponent<Image>();
        img.Type = ImageType.Filled;
        img.FillMethod = ImageFillMethod.Horizontal;
        img.FillAmount = 0.25f;
        var v = Draw();
        float maxX = 0;
        foreach (var p in v) maxX = Math.Max(maxX, p.Position.X);
        // A quarter of 400 units is 100 units, or 50 pixels, measured from the left edge at 0.
        Assert.Equal(50f, maxX, 3);
        img.FillAmount = 2f;
        Assert.Equal(1f, img.FillAmount);
        // NaN would pass through an ordinary comparison-based clamp, so it has its own check: it
        // counts as empty and draws nothing.
        img.FillAmount = float.NaN;
        Assert.Equal(0f, img.FillAmount);
        Assert.Equal(0, Draw().Length);

        img.FillAmount = 1f;
        // The fill is full again here, so only the unknown name can be the reason that nothing is
        // drawn.
        img.SpriteName = "no such picture";
        Assert.Null(img.Sprite);
        Assert.Equal(0, Draw().Length);
        // Taking the sprite away also clears the name, and an image with no name draws as a plain
        // quad rather than as a missing picture.
        img.Sprite = null;
        Assert.Equal("", img.SpriteName);
        Assert.Equal(6, Draw().Length);
    }

    // A 64-pixel sprite with a 16-pixel border on a 64-pixel page: its border lines sit at u, v = 0.25 and 0.75.
    // (rect w, h in canvas units; the corner each slice keeps in screen pixels, half the canvas units; slices drawn)
    [Theory]
    [InlineData(900f, 1300f, 8f, 9)]  // a tall panel: corners stay 16 units, only the middle stretches
    [InlineData(400f, 80f, 8f, 9)]    // a flat bar
    [InlineData(20f, 200f, 5f, 6)]    // narrower than two borders: the corners shrink evenly, no middle column
    public void A_sliced_image_keeps_its_corners_and_stretches_only_the_middle(float w, float h, float corner, int slices)
    {
        var page = new AtlasPage("p", 64, 64);
        var sprite = new Sprite("panel", page, new PixelRect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100f);
        var box = Rect("box", Root.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(w, h));
        var img = box.GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Type = ImageType.Sliced;
        img.SliceBorder = 16f;
        var v = Draw();
        // Three columns by three rows give 9 slices, or 54 vertices. At width 20 two borders of 16
        // do not fit, so each corner becomes 10 units (5 pixels) in both directions, and the
        // middle column has no width and is left out: 2 × 3 = 6 slices.
        Assert.Equal(slices * 6, v.Length);
        // The box sits in the canvas's lower left corner, so its bottom edge is at pixel 960 and
        // its top at 960 - h / 2; v = 0.25 is one corner below that top.
        float right = w * 0.5f, bottom = 960f;
        foreach (var p in v)
        {
            Assert.InRange(p.Position.X, -0.01f, right + 0.01f);
            Assert.InRange(p.Position.Y, bottom - h * 0.5f - 0.01f, bottom + 0.01f);
            // Every vertex on a border line of the picture lies exactly one corner from the rect's edge.
            if (MathF.Abs(p.Uv.X - 0.25f) < 1e-4f) Assert.Equal(corner, p.Position.X, 3);
            if (MathF.Abs(p.Uv.X - 0.75f) < 1e-4f) Assert.Equal(right - corner, p.Position.X, 3);
            if (MathF.Abs(p.Uv.Y - 0.25f) < 1e-4f) Assert.Equal(bottom - h * 0.5f + corner, p.Position.Y, 3);
            Assert.True(p.Uv.X is >= 0f and <= 1f && p.Uv.Y is >= 0f and <= 1f);
        }

        // Without a border the picture stretches whole, as a simple image.
        img.SliceBorder = 0f;
        Assert.Equal(6, Draw().Length);
    }
}

/// <summary>
/// Labels need glyphs, so the constructor configures the static fonts and Dispose resets them
/// before the base class cleans up; otherwise these fonts would remain set for later tests.
/// </summary>
[Collection("Sequential")]
public sealed class LabelDrawingTests : UITestBase
{
    private readonly DrawList _list = new();

    public LabelDrawingTests() => Fonts.Configure(Engine.Tests.Rendering.TestFonts.Latin, Engine.Tests.Rendering.TestFonts.Cjk);

    public override void Dispose()
    {
        Fonts.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Draws one label alone in a fresh list and reports its vertex count and first colour, which
    /// is the default colour when nothing was drawn.
    /// </summary>
    private (int Vertices, Color32 First) DrawText(string text)
    {
        var rt = Box("label", Root.Transform, 540, 960, 800, 200);
        var l = rt.GameObject.AddComponent<Label>();
        l.Text = text;
        l.Color = Color.White;
        _list.Clear();
        UISystem.Current!.LayoutAll();
        UISystem.Current!.DrawScreen(_list);
        GameObject.Destroy(rt.GameObject);
        // Switched off as well as destroyed, so that the next DrawText of the same test does not
        // draw this label again. The list still holds the vertices, so they can be read
        // afterwards.
        rt.GameObject.SetActive(false);
        return (_list.VertexCount, _list.VertexCount > 0 ? _list.Vertices[0].Color : default);
    }

    [Engine.Tests.Rendering.FontFact]
    public void Rich_text_tags_colour_and_embolden_their_runs_and_are_never_drawn()
    {
        var plain = DrawText("ab");
        Assert.Equal(12, plain.Vertices);
        Assert.Equal(Color32.White, plain.First);
        Assert.Equal(12, DrawText("<color=#ff0000>ab</color>").Vertices);
        Assert.Equal(new Color32(255, 0, 0), DrawText("<color=#ff0000>ab</color>").First);
        // A bold glyph is drawn twice: two bold glyphs make 4 quads, or 24 vertices, and one bold
        // with one plain makes 3 quads, or 18.
        Assert.Equal(24, DrawText("<b>ab</b>").Vertices);
        Assert.Equal(18, DrawText("<b>a</b>b").Vertices);
        // Without rich text the tags are ordinary characters.
        var rt = Box("raw", Root.Transform, 540, 960, 2000, 200);
        var l = rt.GameObject.AddComponent<Label>();
        l.RichText = false; l.Wrap = false; l.Text = "<b>ab</b>";
        _list.Clear();
        UISystem.Current!.LayoutAll();
        UISystem.Current!.DrawScreen(_list);
        // The string has 9 characters with its tags, each drawn as one quad. Wrapping is off so
        // that they stay on one line.
        Assert.Equal(6 * 9, _list.VertexCount);
    }
}
