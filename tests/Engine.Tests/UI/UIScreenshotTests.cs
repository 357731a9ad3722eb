using System.Numerics;
using Engine.Raylib;
using Engine.Rendering;
using Engine.Tests.Rendering;
using Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Engine.Tests.UI;

/// <summary>
/// The UI fixture in a real window: a panel with a title label, a button with a label, a slider at
/// half and a radially filled image at three eighths, drawn through the world's frame loop (its draw slot runs the render
/// pipeline), then checked pixel by pixel in the screenshot.
/// </summary>
[Collection("Sequential")]
public class UIScreenshotTests
{
    private static readonly Color32 Background = new(16, 24, 40);
    private static readonly Color32 PanelColor = new(60, 70, 90);
    private static readonly Color32 ButtonColor = new(40, 160, 80);
    private static readonly Color32 TrackColor = new(20, 20, 20);
    private static readonly Color32 FillColor = new(255, 140, 0);
    private static readonly Color32 DialColor = new(220, 40, 40);

    private static Color ToColor(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    private static RectTransform Rect(string name, Transform parent, Vector2 aMin, Vector2 aMax, Vector2 size, Vector2 pos)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = aMin; rt.AnchorMax = aMax; rt.SizeDelta = size; rt.AnchoredPosition = pos;
        return rt;
    }

    private static Label Text(Transform parent, string text, float size)
    {
        var rt = Rect("text", parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var l = rt.GameObject.AddComponent<Label>();
        l.Text = text; l.FontSize = size; l.Alignment = TextAnchor.MiddleCenter; l.RaycastTarget = false;
        return l;
    }

    /// <summary>Canvas units (1080×1920, y up) of the fixture, which the checks below turn into pixels.</summary>
    private static void BuildFixture()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var root = canvas.Transform;
        var centre = new Vector2(0.5f, 0.5f);

        var panel = Rect("panel", root, centre, centre, new(900, 1400), Vector2.Zero);          // x 90..990, y 260..1660
        panel.GameObject.AddComponent<Image>().Color = ToColor(PanelColor);

        var title = Rect("title", panel, new(0, 1), new(1, 1), new(-100, 120), new(0, -100));   // y 1500..1620
        Text(title, "设置 Settings", 64);

        var button = Rect("button", panel, centre, centre, new(500, 140), new(0, 290));          // x 290..790, y 1180..1320
        button.GameObject.AddComponent<Image>().Color = ToColor(ButtonColor);
        button.GameObject.AddComponent<Button>();
        Text(button, "开始", 56);

        var slider = Rect("slider", panel, centre, centre, new(700, 40), new(0, 40));            // x 190..890, y 980..1020
        slider.GameObject.AddComponent<Image>().Color = ToColor(TrackColor);
        var fill = Rect("fill", slider, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        fill.GameObject.AddComponent<Image>().Color = ToColor(FillColor);
        var handle = Rect("handle", slider, Vector2.Zero, Vector2.One, new(40, 40), Vector2.Zero);
        handle.GameObject.AddComponent<Image>().Color = Color.White;
        var s = slider.GameObject.AddComponent<Slider>();
        s.FillRect = fill; s.HandleRect = handle;
        s.Value = 0.5f;

        var dial = Rect("dial", panel, centre, centre, new(300, 300), new(0, -360));             // x 390..690, y 450..750
        var img = dial.GameObject.AddComponent<Image>();
        img.Color = ToColor(DialColor);
        img.Type = ImageType.Filled; img.FillMethod = ImageFillMethod.Radial360; img.FillOrigin = FillOrigin.RadialTop;
        img.FillAmount = 0.375f; // clockwise from twelve to half past four
    }

    [WindowFact]
    public void The_ui_fixture_draws_each_widget_where_its_rect_says()
    {
        string shot = Path.Combine(AppContext.BaseDirectory, "ui-screenshot.png");
        File.Delete(shot);
        World.ResetForTests();
        RenderPipeline.Reset();
        Fonts.Reset();
        var oldMeasurer = Label.Measurer;
        try
        {
            int code = RaylibHost.Run(new HostOptions
            {
                Title = "ui test",
                FrameLimit = 3,
                ScreenshotPath = shot,
                Start = () =>
                {
                    Fonts.Configure(TestFonts.Latin, TestFonts.Cjk);
                    Label.Measurer = FontMeasurer.Instance;
                    RenderPipeline.ClearColor = Background;
                    Engine.Screen.SetSize(540, 960);
                    UISystem.Install();
                    BuildFixture();
                    return true;
                },
                // The default frame: the world's whole frame, whose draw slot renders both passes.
            });
            Assert.Equal(RaylibHost.ExitOk, code);
            Assert.True(File.Exists(shot), "no screenshot written");

            var image = RL.LoadImage(shot);
            try
            {
                Assert.Equal((540, 960), (image.Width, image.Height));
                Color32 At(int x, int y) { var c = RL.GetImageColor(image, x, y); return new Color32(c.R, c.G, c.B, c.A); }
                // Canvas units to screenshot pixels (half size, y down).
                Color32 AtCanvas(float x, float y) => At((int)(x * 0.5f), (int)(960 - y * 0.5f));
                void Near(Color32 want, float cx, float cy, int tol = 12)
                {
                    var got = AtCanvas(cx, cy);
                    Assert.True(Math.Abs(got.R - want.R) <= tol && Math.Abs(got.G - want.G) <= tol && Math.Abs(got.B - want.B) <= tol,
                        $"canvas ({cx}, {cy}) is {got}, expected about {want}");
                }
                int Bright(float x0, float y0, float x1, float y1)
                {
                    int n = 0;
                    for (float y = y0; y < y1; y += 2)
                        for (float x = x0; x < x1; x += 2)
                        {
                            var c = AtCanvas(x, y);
                            if (c.R > 200 && c.G > 200 && c.B > 200) n++;
                        }
                    return n;
                }

                Near(Background, 40, 40);
                Near(Background, 1040, 1880);
                Near(PanelColor, 150, 350);                 // panel
                Near(PanelColor, 950, 1700 - 60);           // panel, right of the title
                Near(ButtonColor, 310, 1200);               // button, lower-left corner away from its label
                Near(ButtonColor, 770, 1300);
                Near(FillColor, 300, 1000);                 // slider: filled up to the middle
                Near(TrackColor, 800, 1000);                // the rest of the track
                Near(Color32.White, 540, 1000);             // the handle at the value
                Near(PanelColor, 540, 1060);                // handle is 80 high: above it the panel
                // Radial fill of 3/8 around the dial's centre (540, 600): the upper-right quarter and the
                // upper half of the lower-right one; nothing on the left.
                Near(DialColor, 615, 675);
                Near(DialColor, 680, 560);
                Near(PanelColor, 560, 460);
                Near(PanelColor, 465, 675);
                Near(PanelColor, 465, 525);

                // Labels: white glyph pixels inside the title and the button, none in the empty panel below the dial.
                int titlePixels = Bright(140, 1500, 940, 1620), buttonPixels = Bright(290, 1180, 790, 1320);
                Assert.True(titlePixels > 150, $"{titlePixels} bright pixels in the title");
                Assert.True(buttonPixels > 40, $"{buttonPixels} bright pixels in the button");
                // The labels are centred: nothing bright in the button's outer thirds.
                Assert.Equal(0, Bright(292, 1182, 440, 1318));
                Assert.Equal(0, Bright(640, 1182, 788, 1318));
                Assert.Equal(0, Bright(120, 290, 960, 440));
            }
            finally { RL.UnloadImage(image); }
        }
        finally
        {
            Label.Measurer = oldMeasurer;
            World.ResetForTests();
            RenderPipeline.Reset();
            Fonts.Reset();
        }
    }
}
