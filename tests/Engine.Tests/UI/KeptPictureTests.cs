/*
 * Compares the UI drawn with a kept picture against the same UI drawn anew in every frame. For one
 * named change, Run builds the scene in a reset world, records three frames, applies the change
 * and records three more; the test calls it once with keeping turned off and once with it on.
 * Describe turns a frame's draw list into text that can be compared across the two worlds. The
 * rise of the static PicturesReused counter shows which frames reused a picture. Run also sets up
 * the static state it needs and restores it in a finally block.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Tests.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// The UI's screen pass draws its kept picture again while nothing it draws from changed. Each change below is made
/// to a steady UI (two canvases with images of every kind, labels, a pressed button, an input field, groups and a mask)
/// and frames run on; every frame's screen (items, their pages, vertices) must be exactly what drawing afresh every
/// frame gives, the frame just after the change must have drawn afresh, and the steady frames must have used the
/// kept picture.
/// </summary>
[Collection("Sequential")]
public sealed class KeptPictureTests
{
    private sealed class Fixture
    {
        public Canvas Canvas = null!, Top = null!;
        public RectTransform Root = null!, Panel = null!, Box = null!, TopRoot = null!;
        public Image Simple = null!, Filled = null!, Sliced = null!, Aspect = null!, Plain = null!;
        public Label Label = null!, Field = null!;
        public Button Button = null!;
        public InputField Input = null!;
        public CanvasGroup Group = null!, Inner = null!;
        public RectMask Mask = null!;
        /// <summary>
        /// Changes use it to press the pointer or to run a frame between two steps.
        /// </summary>
        public HeadlessHost Host = null!;
    }

    /// <summary>
    /// Anchors and pivot sit at the top left, so pos leads from the parent's top-left corner to
    /// this rect's, with negative y going down.
    /// </summary>
    private static RectTransform NewRect(string name, Transform parent, Vector2 size, Vector2 pos)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1); rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = size; rt.AnchoredPosition = pos;
        return rt;
    }

    private static Canvas NewCanvas(string name, int order, out RectTransform root)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = order;
        root = (RectTransform)go.Transform;
        return c;
    }

    private static Fixture Build(HeadlessHost host)
    {
        // The recipes are loaded first so that kp/a and kp/b exist by the time images ask for them
        // by name.
        Sprites.LoadRecipes("""
        [ { "name": "kp/a", "size": [30, 20], "layers": [ { "shape": "rect", "fill": "#ff8040" } ] },
          { "name": "kp/b", "size": [24, 24], "layers": [ { "shape": "circle", "fill": "#40a0ff" } ] } ]
        """, "test");
        var f = new Fixture { Host = host };
        f.Canvas = NewCanvas("Canvas", 0, out f.Root);
        f.Panel = NewRect("panel", f.Root, new(900, 1500), new(90, -200));
        f.Group = f.Panel.GameObject.AddComponent<CanvasGroup>();
        // Already below 1, so that switching the group off or destroying it alters the picture.
        f.Group.Alpha = 0.9f;
        f.Simple = NewRect("simple", f.Panel, new(200, 100), new(20, -20)).GameObject.AddComponent<Image>();
        f.Simple.SpriteName = "kp/a";
        f.Filled = NewRect("filled", f.Panel, new(200, 200), new(260, -20)).GameObject.AddComponent<Image>();
        f.Filled.SpriteName = "kp/b";
        // A radial fill of 0.6 covers 216 of 360 degrees; being partial, it gives the origin,
        // direction and amount cases something to alter.
        f.Filled.Type = ImageType.Filled; f.Filled.FillMethod = ImageFillMethod.Radial360; f.Filled.FillAmount = 0.6f;
        f.Sliced = NewRect("sliced", f.Panel, new(300, 120), new(500, -20)).GameObject.AddComponent<Image>();
        f.Sliced.SpriteName = "kp/a";
        f.Sliced.Type = ImageType.Sliced; f.Sliced.SliceBorder = 6;
        f.Aspect = NewRect("aspect", f.Panel, new(300, 100), new(20, -300)).GameObject.AddComponent<Image>();
        f.Aspect.SpriteName = "kp/b";
        // kp/b is 24 by 24 and the rect 300 by 100, so the square sprite cannot fill the rect
        // until this setting is turned off.
        f.Aspect.PreserveAspect = true;
        f.Plain = NewRect("plain", f.Panel, new(150, 60), new(400, -300)).GameObject.AddComponent<Image>();
        f.Plain.Color = new Color(0.2f, 0.8f, 0.3f, 0.7f);
        f.Label = NewRect("label", f.Panel, new(600, 200), new(20, -450)).GameObject.AddComponent<Label>();
        // Mixes Chinese and Latin characters, a colour tag and enough words for the wrapping and
        // rich text cases to act on.
        f.Label.Text = "扣除血量 HP 12.5, <color=#ff0000>red</color> text over lines";
        f.Label.FontSize = 40;
        var button = NewRect("button", f.Panel, new(300, 100), new(20, -700));
        button.GameObject.AddComponent<Image>();
        f.Button = button.GameObject.AddComponent<Button>();
        var input = NewRect("input", f.Panel, new(500, 80), new(20, -850));
        input.GameObject.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.1f, 1f);
        f.Input = input.GameObject.AddComponent<InputField>();
        f.Field = NewRect("text", input, new(500, 80), Vector2.Zero).GameObject.AddComponent<Label>();
        // The label is attached before the text is set, so the field has somewhere to show it.
        f.Input.TextComponent = f.Field;
        f.Input.SetTextWithoutNotify("typed");
        f.Box = NewRect("box", f.Panel, new(400, 300), new(20, -1000));
        f.Mask = f.Box.GameObject.AddComponent<RectMask>();
        f.Inner = f.Box.GameObject.AddComponent<CanvasGroup>();
        // Reaches from -100 to 600 across a box 400 wide, so the mask cuts it on both sides, and
        // turning or resizing the box changes the cut.
        var clipped = NewRect("clipped", f.Box, new(700, 120), new(-100, -100)).GameObject.AddComponent<Image>();
        clipped.SpriteName = "kp/a";
        // Order 5 puts this canvas above the main one at 0; the "canvas order" case takes it below
        // with -1.
        f.Top = NewCanvas("Top", 5, out f.TopRoot);
        NewRect("over", f.TopRoot, new(300, 300), new(600, -1400)).GameObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0.5f);
        return f;
    }

    private static void Press(Fixture f, bool down)
    {
        // This is the button's centre: 90 + 20 + 150 = 260 across and 1920 - 200 - 700 - 50 = 970
        // up from the bottom, in canvas units. Halved for the 540 by 960 screen it is (130, 485).
        // The numbers repeat those in Build, so moving or resizing the panel or button there calls
        // for the same change here.
        var p = new Vector2(0.5f * (90 + 20 + 150), 0.5f * (1920 - 200 - 700 - 50));
        if (down) f.Host.PointerPress(p); else f.Host.PointerRelease(p);
    }

    // The second value: whether a picture can be kept once the change is made.
    private static readonly Dictionary<string, (Action<Fixture> Make, bool Keeps)> Changes = new()
    {
        ["nothing"] = (_ => { }, true),
        ["image colour"] = (f => f.Plain.Color = new Color(0.9f, 0.1f, 0.1f, 0.7f), true),
        ["image colour, only the zero's sign"] = (f => { f.Plain.Color = new Color(0f, 0.8f, 0.3f, 0.7f); f.Host.RunFrame(); f.Plain.Color = new Color(-0f, 0.8f, 0.3f, 0.7f); }, true),
        ["image sprite"] = (f => f.Simple.SpriteName = "kp/b", true),
        ["image sprite by name to a missing one"] = (f => f.Simple.SpriteName = "kp/none", true),
        ["image sprite set to none"] = (f => f.Simple.Sprite = null, true),
        ["image type"] = (f => f.Simple.Type = ImageType.Filled, true),
        ["fill method"] = (f => f.Filled.FillMethod = ImageFillMethod.Vertical, true),
        ["fill origin"] = (f => f.Filled.FillOrigin = FillOrigin.RadialBottom, true),
        ["fill direction"] = (f => f.Filled.FillClockwise = false, true),
        ["fill amount"] = (f => f.Filled.FillAmount = 0.25f, true),
        ["slice border"] = (f => f.Sliced.SliceBorder = 2, true),
        ["aspect kept off"] = (f => f.Aspect.PreserveAspect = false, true),
        ["label text"] = (f => f.Label.Text = "another text 99", true),
        ["label font size"] = (f => f.Label.FontSize = 28, true),
        ["label alignment"] = (f => f.Label.Alignment = TextAnchor.LowerRight, true),
        ["label wrapping off"] = (f => f.Label.Wrap = false, true),
        ["label rich text off"] = (f => f.Label.RichText = false, true),
        ["label line spacing"] = (f => f.Label.LineSpacing = 1.5f, true),
        ["label colour"] = (f => f.Label.Color = new Color(0.3f, 0.3f, 1f, 0.8f), true),
        ["button pressed"] = (f => Press(f, true), true),
        ["button not interactable"] = (f => f.Button.Interactable = false, true),
        ["group not interactable: the button's tint"] = (f => f.Group.Interactable = false, true),
        ["input focused: the caret"] = (f => f.Input.Focus(), true),
        ["input text"] = (f => f.Input.Text = "typed more", true),
        ["group alpha"] = (f => f.Group.Alpha = 0.4f, true),
        ["group ignores its parents"] = (f => { f.Inner.Alpha = 0.5f; f.Host.RunFrame(); f.Inner.IgnoreParentGroups = true; }, true),
        ["group switched off"] = (f => f.Group.Enabled = false, true),
        ["group faded out"] = (f => f.Group.Alpha = 0f, true),
        ["group destroyed"] = (f => GameObject.Destroy(f.Group), true),
        ["mask switched off"] = (f => f.Mask.Enabled = false, true),
        ["mask added"] = (f => f.Panel.GameObject.AddComponent<RectMask>(), true),
        ["image switched off"] = (f => f.Simple.Enabled = false, true),
        ["image added"] = (f => f.Box.GameObject.AddComponent<Image>(), true),
        ["object switched off"] = (f => f.Simple.GameObject.SetActive(false), true),
        ["object destroyed"] = (f => GameObject.Destroy(f.Sliced.GameObject), true),
        ["sibling order"] = (f => f.Plain.RectTransform!.SetAsFirstSibling(), true),
        ["moved"] = (f => f.Simple.RectTransform!.AnchoredPosition = new(60, -60), true),
        ["moved directly"] = (f => f.Panel.LocalPosition += new Vector3(5, 7, 0), true),
        ["turned"] = (f => f.Box.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f), true),
        ["scaled"] = (f => f.Panel.LocalScale = new Vector3(0.8f, 0.9f, 1), true),
        ["resized"] = (f => f.Box.SizeDelta = new(250, 200), true),
        ["canvas order"] = (f => f.Top.SortingOrder = -1, true),
        ["canvas switched off"] = (f => f.Top.Enabled = false, true),
        ["canvas reference size"] = (f => f.Canvas.ReferenceWidth = 900, true),
        ["screen size"] = (f => Engine.Screen.SetSize(600, 900), true),
        ["screen of the same shape, larger: the same canvas, new pixels"] = (f => Engine.Screen.SetSize(1080, 1920), true),
        ["fonts set again"] = (f => Fonts.Configure(TestFonts.Latin, TestFonts.Cjk), true),
        ["plain object brought in"] = (f => new GameObject("plain").Transform.SetParent(f.Panel, false), false),
        ["plain object carrying a rect, then moved"] = (f =>
        {
            var holder = new GameObject("holder");
            holder.Transform.SetParent(f.Panel, false);
            NewRect("carried", holder.Transform, new(100, 100), new(300, -300)).GameObject.AddComponent<Image>();
            // The carried image is drawn once in its first place, so the move that follows is a
            // change of its own, made on a transform that is not a rect.
            f.Host.RunFrame();
            holder.Transform.LocalPosition = new Vector3(40, -40, 0);
        }, false),
    };

    /// <summary>
    /// The keys become the cases, so an entry added to Changes is tested without further work.
    /// </summary>
    public static TheoryData<string> ChangeNames() => new(Changes.Keys);

    /// <summary>
    /// plain turns keeping off for the whole run. reused receives one number per recorded frame: 1
    /// where the picture was used again, 0 where it was drawn.
    /// </summary>
    private static List<string> Run(string change, bool plain, out int[] reused)
    {
        // The test calls this method twice, and the second scene must not share a world with
        // objects of the first.
        World.ResetForTests();
        Fonts.Configure(TestFonts.Latin, TestFonts.Cjk);
        // The measurer is static, so the old one is remembered for the finally block; this run
        // measures labels with the fonts configured just above.
        var oldMeasurer = Label.Measurer;
        Label.Measurer = FontMeasurer.Instance;
        Log.ToConsole = false;
        UISystem.KeptPictureOff = plain;
        try
        {
            UISystem.Install();
            var host = new HeadlessHost(0.02f, 540, 960);
            RenderSystem.Install();
            var f = Build(host);
            var frames = new List<string>();
            var counts = new List<int>();
            void Frame()
            {
                // The counter is not set back between runs, so the difference across one frame is
                // what counts.
                int before = UISystem.PicturesReused;
                host.RunFrame();
                counts.Add(UISystem.PicturesReused - before);
                // Taken as text at once, so that later frames cannot alter what is compared.
                frames.Add(Describe(RenderPipeline.Screen));
            }
            for (int i = 0; i < 3; i++) Frame();
            // Frames that a change runs itself are not recorded, so index 3 is the first frame
            // after its last step. The case of the zero's sign sets red to 0, runs a frame, then
            // sets -0: the two are equal under ==, yet the picture must be drawn again.
            Changes[change].Make(f);
            for (int i = 0; i < 3; i++) Frame();
            reused = counts.ToArray();
            return frames;
        }
        finally
        {
            // Reached when a frame throws as well, so the next test starts with keeping on, the
            // earlier measurer and an empty world.
            UISystem.KeptPictureOff = false;
            Label.Measurer = oldMeasurer;
            World.ResetForTests();
            Fonts.Reset();
        }
    }

    private static string Describe(DrawList screen)
    {
        // Read on every call because the "fonts set again" case configures the fonts in the middle
        // of a run.
        var pages = Fonts.Atlas.Pages;
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < screen.ItemCount; i++)
        {
            var item = screen.GetItem(i);
            // The two runs cannot be compared by page object, so a page is written as its index in
            // the font atlas, "-" for no page and "s" for a page outside that atlas.
            var k = item.Page == null ? "-" : "s";
            for (int p = 0; p < pages.Count; p++) if (ReferenceEquals(pages[p], item.Page)) k = p.ToString();
            sb.Append(FormattableString.Invariant($"[{k} {item.FirstVertex} {item.VertexCount} {item.Layer} {item.Order}]"));
        }
        // Positions are written as bit patterns, which tell 0 from -0 and reveal the smallest
        // drift; the R format keeps texture coordinates exact too. The invariant culture makes the
        // text independent of the machine's settings.
        foreach (var v in screen.Vertices)
            sb.Append(FormattableString.Invariant($" {BitConverter.SingleToInt32Bits(v.Position.X)},{BitConverter.SingleToInt32Bits(v.Position.Y)},{v.Uv.X:R},{v.Uv.Y:R},{v.Color.R}.{v.Color.G}.{v.Color.B}.{v.Color.A}"));
        return sb.ToString();
    }

    [FontTheory]
    [MemberData(nameof(ChangeNames))]
    public void The_kept_picture_is_exactly_what_drawing_afresh_gives_and_every_change_draws_afresh(string change)
    {
        var fresh = Run(change, plain: true, out var plainReused);
        var kept = Run(change, plain: false, out var reused);
        // Proves that the reference run really drew each of its frames; otherwise both runs could
        // share the same stale picture.
        Assert.All(plainReused, n => Assert.Equal(0, n));
        // Two nearly empty pictures would match without testing anything.
        Assert.True(fresh[0].Length > 2000, "the UI drew nothing");
        // Compared frame by frame, so a failure names the frame and the change instead of printing
        // two very long strings.
        for (int i = 0; i < fresh.Count; i++) Assert.True(fresh[i] == kept[i], $"frame {i} differs after \"{change}\"");
        // Frame 0 draws and keeps; 1 and 2 are steady.
        Assert.Equal(new[] { 0, 1, 1 }, reused[..3]);
        // "nothing" is exempt because its frame 3 is one more steady frame.
        if (change != "nothing") Assert.Equal(0, reused[3]);
        // Where a picture can be kept, frame 4 is left open and frame 5 must reuse. With a plain
        // object under the canvas, neither 4 nor 5 may reuse.
        if (Changes[change].Keeps) Assert.Equal(1, reused[5]);
        else Assert.Equal(new[] { 0, 0 }, reused[4..]);
    }
}
