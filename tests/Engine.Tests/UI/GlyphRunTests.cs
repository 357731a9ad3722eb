/*
 * Compares two runs of the same small UI, one with glyph reuse switched off and one with it on.
 * Each run resets the world, sets the static switches, builds three labels, draws three frames,
 * applies one named change and draws three more, turning each frame into a string. The theory then
 * compares the two lists frame by frame and checks the reuse counter. Fonts, measurer and switches
 * are all static, so a run must restore them on the way out, even when it fails.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Tests.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A label hands the drawer the glyph quads it kept from the last frame while nothing they came from changed. Each
/// change below is made to steady labels (mixed scripts, rich text, under a mask) and frames run on; every frame's
/// drawn screen (vertices, and each item's texture page) must be exactly what working the glyphs out afresh gives,
/// and the kept quads must have been used.
/// </summary>
[Collection("Sequential")]
public sealed class GlyphRunTests
{
    /// <summary>
    /// Holds the parts of the scene that the changes reach for; Build fills it anew for each run,
    /// so no change carries over.
    /// </summary>
    private sealed class Fixture
    {
        public Label Plain = null!, Rich = null!, Masked = null!;
        public RectTransform Root = null!, PlainRect = null!, MaskRect = null!;
        public CanvasGroup Group = null!;
    }

    /// <summary>
    /// Anchor and pivot are both the parent's upper left corner, so pos is measured from there and
    /// a negative y goes down.
    /// </summary>
    private static RectTransform NewRect(string name, Transform parent, Vector2 size, Vector2 pos)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1); rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = size; rt.AnchoredPosition = pos;
        return rt;
    }

    private static Fixture Build(RectTransform root)
    {
        var f = new Fixture { Root = root };
        f.PlainRect = NewRect("plain", root, new(500, 200), new(40, -40));
        f.Plain = f.PlainRect.GameObject.AddComponent<Label>();
        f.Plain.Text = "扣除血量 HP 12.5 — 同屏子弹数量, wrapped over lines";
        f.Plain.FontSize = 36;
        f.Group = f.PlainRect.GameObject.AddComponent<CanvasGroup>();
        var rich = NewRect("rich", root, new(700, 300), new(40, -400));
        f.Rich = rich.GameObject.AddComponent<Label>();
        f.Rich.Text = "<color=#ff0000>red <b>bold</b></color> and <i>lean</i> <color=#00ff0080>half</color>";
        f.Rich.FontSize = 48;
        f.Rich.Alignment = TextAnchor.MiddleCenter;
        f.MaskRect = NewRect("mask", root, new(300, 80), new(40, -800));
        f.MaskRect.GameObject.AddComponent<RectMask>();
        // The label starts 60 units left of the mask and 20 above it, and extends 240 past its
        // right side and 60 below, so its rect crosses every edge.
        var inside = NewRect("masked", f.MaskRect, new(600, 160), new(-60, 20));
        f.Masked = inside.GameObject.AddComponent<Label>();
        f.Masked.Text = "clipped by the mask on both sides";
        f.Masked.FontSize = 40;
        return f;
    }

    /// <summary>
    /// Each entry runs once in each of the two runs, on a freshly built scene, so it must have the
    /// same effect both times.
    /// </summary>
    private static readonly Dictionary<string, Action<Fixture>> Changes = new()
    {
        ["nothing"] = f => { },
        ["new text"] = f => f.Plain.Text = "another text 99",
        ["same text, another string"] = f => f.Plain.Text = new string(f.Plain.Text.AsSpan()),
        ["font size"] = f => f.Plain.FontSize = 30,
        ["colour"] = f => f.Plain.Color = new Color(0.2f, 0.9f, 0.4f, 1f),
        ["label alpha"] = f => f.Rich.Color = new Color(1, 1, 1, 0.5f),
        ["group alpha"] = f => f.Group.Alpha = 0.4f,
        ["rect narrower, lines wrap again"] = f => f.PlainRect.SizeDelta = new(260, 200),
        ["rect taller"] = f => f.Rich.RectTransform!.SizeDelta = new(700, 500),
        ["alignment"] = f => f.Rich.Alignment = TextAnchor.LowerRight,
        ["line spacing: the same text and rect laid out again"] = f => f.Plain.LineSpacing = 1.6f,
        ["rich text off"] = f => f.Rich.RichText = false,
        ["moved"] = f => f.PlainRect.AnchoredPosition = new(90, -130),
        ["turned"] = f => f.PlainRect.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f),
        ["scaled: another glyph size"] = f => f.PlainRect.LocalScale = new Vector3(2.5f, 2.5f, 1),
        ["mask moved over the text"] = f => f.MaskRect.AnchoredPosition = new(120, -780),
        ["screen resized"] = f => Engine.Screen.SetSize(300, 700),
        ["fonts set again: a new glyph atlas"] = f => Fonts.Configure(TestFonts.Latin, TestFonts.Cjk),
        ["switched off and on with a new text"] = f => { f.Plain.Enabled = false; f.Plain.Text = "back 7"; f.Plain.Enabled = true; },
    };

    public static IEnumerable<object[]> ChangeNames() => Changes.Keys.Select(k => new object[] { k });

    /// <summary>
    /// Builds the scene, draws six frames with the change between the third and fourth, and returns
    /// one string per frame. With plain set, glyphs are worked out afresh; reused counts only what
    /// happened after the change.
    /// </summary>
    private static List<string> Run(string change, bool plain, out int reused)
    {
        World.ResetForTests();
        Fonts.Configure(TestFonts.Latin, TestFonts.Cjk);
        var oldMeasurer = Label.Measurer;
        Label.Measurer = FontMeasurer.Instance;
        GlyphRun.Off = plain;
        // The labels themselves draw every frame: a kept picture of the whole UI would hide their kept glyphs.
        UISystem.KeptPictureOff = true;
        try
        {
            UISystem.Install();
            var host = new HeadlessHost(0.02f, 540, 960);
            RenderSystem.Install();
            var go = new GameObject("Canvas", typeof(RectTransform));
            go.AddComponent<Canvas>();
            var f = Build((RectTransform)go.Transform);
            var frames = new List<string>();
            // Writes a frame out as text: first each draw item with its page and vertex range,
            // then the vertices. The R format keeps each float exact, so two equal strings mean
            // equal values.
            string Frame()
            {
                host.RunFrame();
                var screen = RenderPipeline.Screen;
                // Fetched in each frame, because setting the fonts again replaces the atlas. Pages
                // are written as indices since the two runs have different page objects; -1 stands
                // for a page outside the font atlas.
                var pages = Fonts.Atlas.Pages;
                var sb = new System.Text.StringBuilder();
                for (int i = 0; i < screen.ItemCount; i++)
                {
                    var item = screen.GetItem(i);
                    var k = -1;
                    for (int p = 0; p < pages.Count; p++) if (ReferenceEquals(pages[p], item.Page)) k = p;
                    sb.Append(FormattableString.Invariant($"[{k} {item.FirstVertex} {item.VertexCount}]"));
                }
                foreach (var v in screen.Vertices)
                    sb.Append(FormattableString.Invariant($" {v.Position.X:R},{v.Position.Y:R},{v.Uv.X:R},{v.Uv.Y:R},{v.Color.R}.{v.Color.G}.{v.Color.B}.{v.Color.A}"));
                return sb.ToString();
            }
            // Steady frames first, so that there are kept quads for the change to make stale.
            for (int i = 0; i < 3; i++) frames.Add(Frame());
            var before = GlyphRun.Reused;
            Changes[change](f);
            for (int i = 0; i < 3; i++) frames.Add(Frame());
            reused = GlyphRun.Reused - before;
            return frames;
        }
        finally
        {
            GlyphRun.Off = false;
            UISystem.KeptPictureOff = false;
            Label.Measurer = oldMeasurer;
            World.ResetForTests();
            Fonts.Reset();
        }
    }

    [FontTheory]
    [MemberData(nameof(ChangeNames))]
    public void Kept_glyphs_draw_exactly_what_working_them_out_afresh_draws_frame_by_frame(string change)
    {
        var fresh = Run(change, plain: true, out _);
        var kept = Run(change, plain: false, out var reused);
        // Two blank screens would also be equal, so the first frame must hold a good amount of
        // text.
        Assert.True(fresh[0].Length > 1000, "the labels drew nothing");
        // Guards against a comparison that passes only because nothing was ever reused. The limit
        // leaves room for glyphs that the change forces to be worked out again.
        Assert.True(reused >= 3, $"the kept glyphs were used {reused} times after the change");
        // Frames 0 to 2 come before the change and 3 to 5 after it, so the index in the message
        // tells whether the change is to blame.
        for (int i = 0; i < fresh.Count; i++) Assert.True(fresh[i] == kept[i], $"frame {i} differs after \"{change}\"");
    }
}
