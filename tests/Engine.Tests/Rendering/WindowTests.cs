using System.Numerics;
using Engine.Raylib;
using Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Engine.Tests.Rendering;

/// <summary>A fact that needs a display (CI runs the tests under xvfb-run) and the fonts; skipped with the reason otherwise.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() { Skip = RaylibHost.NoDisplayReason() ?? TestFonts.MissingReason(); }
}

/// <summary>
/// Opens the real window, draws the fixture (recipe sprites in both passes and a line of English and
/// Chinese), saves a screenshot and checks its pixels where each thing should be.
/// </summary>
[Collection("Sequential")]
public class WindowTests
{
    private static readonly Color32 Background = new(16, 24, 40);
    private const string Text = "Hello 你好世界";
    private static readonly Vector2 TextAt = new(40, 600);
    private const float TextSize = 48;
    private const string LateText = "再见 Bye";
    private static readonly Vector2 LateAt = new(40, 860);

    private sealed class FixtureScreen : IScreenPass
    {
        public int ScreenPassOrder => 0;
        private int _frames;
        public void DrawScreen(DrawList screen)
        {
            // From the second frame on, a line with new glyphs: the glyph page changes after its first
            // upload and must be uploaded again.
            if (++_frames >= 2) screen.AddText(LateText, LateAt, TextSize, Color32.White, 0, 1);
            // Only in the last of the run's three frames: the screenshot must be of the frame drawn last, not of one
            // still waiting to be shown.
            if (_frames == 3) screen.AddRect(500, 900, 20, 20, Color32.White, 0, 0);
            screen.AddSpriteRect(Sprites.Get("fixture/red_square")!, 40, 40, 128, 128, Color32.White, 0, 0);
            screen.AddSpriteRect(Sprites.Get("fixture/blue_orb")!, 200, 40, 128, 128, Color32.White, 0, 0);
            screen.AddSpriteRect(Sprites.Get("fixture/green_ring")!, 360, 40, 128, 128, Color32.White, 0, 0);
            screen.AddText(Text, TextAt, TextSize, Color32.White, 0, 1);
        }
    }

    private sealed class FixtureWorld : IWorldPass
    {
        // A registered world pass draws with the renderers: the pill below the ship, mirrored.
        public void DrawWorld(DrawList world, in WorldView view) =>
            world.AddSprite(Sprites.Get("fixture/yellow_pill")!, view.ObjectToScreen(Matrix4x4.CreateTranslation(0, -3, 0)),
                Color32.White, true, false, 0, 0);
    }

    /// <summary>The scene: a main camera at the origin and the ship as a sprite renderer (the world pass through the camera).</summary>
    private static void BuildScene()
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = Color.FromBytes(Background.R, Background.G, Background.B);
        var ship = new GameObject("ship");
        ship.AddComponent<SpriteRenderer>().SpriteName = "fixture/ship";
        // A tinted unit quad through "_color", left of the ship.
        var quad = new GameObject("quad");
        quad.Transform.Position = new Vector3(-2f, 0f, 0f);
        quad.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        quad.AddComponent<QuadRenderer>().SetColor("_color", new Color(1f, 0f, 1f, 1f));
    }

    [WindowFact]
    public void The_window_draws_sprites_and_mixed_script_text_and_the_screenshot_shows_them()
    {
        string shot = Path.Combine(AppContext.BaseDirectory, "window-test.png");
        string requested = Path.Combine(AppContext.BaseDirectory, "window-test-requested.png");
        File.Delete(shot);
        File.Delete(requested);
        World.ResetForTests();
        Sprites.Reset();
        Fonts.Reset();
        RenderPipeline.Reset();
        var screen = new FixtureScreen();
        var world = new FixtureWorld();
        try
        {
            int code = RaylibHost.Run(new HostOptions
            {
                Title = "window test",
                FrameLimit = 3,
                ScreenshotPath = shot,
                Start = () =>
                {
                    Sprites.LoadRecipeFolder(Path.Combine(AppContext.BaseDirectory, "Rendering", "Fixture"));
                    Fonts.Configure(TestFonts.Latin, TestFonts.Cjk);
                    BuildScene();
                    Screenshots.Request(requested); // the game's way: written after the next drawn frame
                    RenderPipeline.AddWorldPass(world);
                    RenderPipeline.AddScreenPass(screen);
                    return true;
                },
            });
            Assert.Equal(RaylibHost.ExitOk, code);
            Assert.True(File.Exists(shot), "no screenshot written");
            var early = Png.Decode(File.ReadAllBytes(requested));
            Assert.Equal((540, 960), (early.Width, early.Height));
            var red = early[104, 104];
            Assert.True(red.R > 240 && red.G < 50 && red.B < 50, $"requested screenshot shows {red} where the red square is");
            Assert.Null(Engine.Platform.FrameCapture); // the host takes its capture away when the window closes

            var image = RL.LoadImage(shot);
            try
            {
                Assert.Equal((540, 960), (image.Width, image.Height));
                Color32 At(int x, int y) { var c = RL.GetImageColor(image, x, y); return new Color32(c.R, c.G, c.B, c.A); }
                void Near(Color32 want, int x, int y, int tol = 12)
                {
                    var got = At(x, y);
                    Assert.True(Math.Abs(got.R - want.R) <= tol && Math.Abs(got.G - want.G) <= tol && Math.Abs(got.B - want.B) <= tol,
                        $"pixel ({x}, {y}) is {got}, expected about {want}");
                }

                Near(Background, 10, 950);
                Near(Background, 520, 300);
                Near(Color32.White, 510, 910);                       // the last frame's own mark
                Near(new Color32(255, 32, 32), 104, 104);            // red square, screen pass
                Near(new Color32(160, 208, 255), 264, 104, 20);      // orb centre: first gradient stop
                Near(Background, 424, 104);                          // the ring's hole
                Near(new Color32(32, 224, 64), 474, 104);            // the ring's band
                Near(new Color32(64, 192, 255), 270, 460, 16);       // ship cockpit, world pass through the view
                Near(Background, 222 - 10, 480);                     // left of the ship
                Near(new Color32(255, 0, 255), 270 - 192, 480);      // the magenta quad, two units left
                Near(Background, 270 - 192 - 30, 480);               // half a unit wide: 24 px each side
                // The pill is mirrored: its orange end is on the left, its yellow end on the right.
                var left = At(270 - 60, 768);
                var right = At(270 + 60, 768);
                Assert.True(left.R > 240 && left.G < 215 && left.B < 40, $"pill left {left}");
                Assert.True(right.R > 240 && right.G > 235 && right.B < 40, $"pill right {right}");

                // Text: bright glyph pixels inside the Latin part and inside the Chinese part.
                float latinWidth = TextMetrics.Measure("Hello ", TextSize).X;
                float cjkWidth = TextMetrics.Measure("你好世界", TextSize).X;
                float lineHeight = TextMetrics.LineHeight(TextSize);
                int Bright(float x0, float x1)
                {
                    int n = 0;
                    for (int y = (int)TextAt.Y; y < (int)(TextAt.Y + lineHeight); y++)
                        for (int x = (int)x0; x < (int)x1; x++)
                        {
                            var c = At(x, y);
                            if (c.R > 200 && c.G > 200 && c.B > 200) n++;
                        }
                    return n;
                }
                int latin = Bright(TextAt.X, TextAt.X + latinWidth);
                int cjk = Bright(TextAt.X + latinWidth, TextAt.X + latinWidth + cjkWidth);
                Assert.True(latin > 300, $"{latin} bright pixels in the Latin text");
                Assert.True(cjk > 600, $"{cjk} bright pixels in the Chinese text");
                // Nothing bright right of the text.
                Assert.Equal(0, Bright(TextAt.X + latinWidth + cjkWidth + 8, 530));
                int late = 0;
                for (int y = (int)LateAt.Y; y < (int)(LateAt.Y + lineHeight); y++)
                    for (int x = (int)LateAt.X; x < (int)(LateAt.X + TextMetrics.Measure(LateText, TextSize).X); x++)
                    {
                        var c = At(x, y);
                        if (c.R > 200 && c.G > 200 && c.B > 200) late++;
                    }
                Assert.True(late > 400, $"{late} bright pixels in the text added after the first frame");
            }
            finally { RL.UnloadImage(image); }
        }
        finally
        {
            World.ResetForTests();
            RenderPipeline.Reset();
            Sprites.Reset();
            Fonts.Reset();
        }
    }

    /// <summary>
    /// A picture that stays the same from frame to frame: a grid of squares, each its own colour, long enough that
    /// one texture run takes several draw calls (the last one short), under rotated, translucent sprites that reach
    /// past the picture's edges (clipped) and overlap, and a mark at the top only (rows must not come out flipped).
    /// </summary>
    private sealed class StillCrowd : IScreenPass
    {
        public const int Columns = 20, Rows = 13;
        public int ScreenPassOrder => 0;
        public static Color32 SquareColour(int i) => new((byte)(40 + i % 200), (byte)(255 - i % 97), (byte)(i * 7 % 256));
        public static (int X, int Y) SquareCentre(int i) => (14 + i % Columns * 26, 214 + i / Columns * 40);

        public void DrawScreen(DrawList screen)
        {
            for (int i = 0; i < Columns * Rows; i++)
            {
                var (x, y) = SquareCentre(i);
                screen.AddRect(x - 8, y - 8, 16, 16, SquareColour(i), 0, 0);
            }
            screen.AddRect(0, 160, 540, 12, Color32.White, 0, 1);
            var orb = Sprites.Get("fixture/blue_orb")!;
            // Above and below the squares, overlapping each other and the picture's edges.
            for (int k = 0; k < 60; k++)
            {
                var toPixels = Matrix3x2.CreateScale(60f + k % 30) * Matrix3x2.CreateRotation(k * 0.37f) *
                               Matrix3x2.CreateTranslation(-30f + k % 30 * 20.7f, k < 30 ? 10f + k % 7 * 11.3f : 890f + k % 7 * 13.1f);
                screen.AddSprite(orb, toPixels, new Color32(255, 255, 255, (byte)(90 + k * 2)), k % 2 == 0, false, 0, 2);
            }
        }
    }

    [WindowFact]
    public void The_window_shows_exactly_the_drawn_picture_and_long_runs_lose_no_triangle()
    {
        World.ResetForTests();
        Sprites.Reset();
        RenderPipeline.Reset();
        Engine.PlatformServices.FrameImage? drawn = null, shown = null;
        bool byCopy = false;
        try
        {
            int frames = 0;
            int code = RaylibHost.Run(new HostOptions
            {
                Title = "window copy test",
                Start = () =>
                {
                    Sprites.LoadRecipeFolder(Path.Combine(AppContext.BaseDirectory, "Rendering", "Fixture"));
                    var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
                    cam.AddComponent<Camera>().BackgroundColor = Color.FromBytes(Background.R, Background.G, Background.B);
                    RenderPipeline.AddScreenPass(new StillCrowd());
                    return true;
                },
                ShouldQuit = () =>
                {
                    var backend = RaylibHost.Backend!;
                    if (++frames == 3) backend.CaptureNextShown = true;
                    if (frames < 5) return false;
                    // The picture is the same in every frame, so what went into the window is the last one drawn.
                    byCopy = backend.ShownByCopy;
                    shown = backend.LastShown;
                    drawn = backend.CaptureFrame();
                    return true;
                },
            });
            Assert.Equal(RaylibHost.ExitOk, code);
        }
        finally
        {
            World.ResetForTests();
            RenderPipeline.Reset();
            Sprites.Reset();
        }

        Assert.NotNull(drawn);
        Assert.NotNull(shown);
        Assert.True(byCopy, "a window of the picture's size is shown by copying its pixels");
        for (int i = 0; i < StillCrowd.Columns * StillCrowd.Rows; i++)
        {
            var (x, y) = StillCrowd.SquareCentre(i);
            var want = StillCrowd.SquareColour(i);
            var got = drawn![x, y];
            Assert.Equal((want.R, want.G, want.B), (got.R, got.G, got.B));
        }
        var mark = drawn![270, 165];
        Assert.Equal((255, 255, 255), (mark.R, mark.G, mark.B));
        Assert.Equal((drawn.Width, drawn.Height), (shown!.Width, shown.Height));
        int differ = 0, first = -1;
        for (int p = 0; p < drawn.Rgba.Length; p += 4)
            if (drawn.Rgba[p] != shown.Rgba[p] || drawn.Rgba[p + 1] != shown.Rgba[p + 1] || drawn.Rgba[p + 2] != shown.Rgba[p + 2])
            {
                differ++;
                if (first < 0) first = p / 4;
            }
        Assert.True(differ == 0, $"{differ} pixels of the window differ from the drawn picture, the first at ({first % drawn.Width}, {first / drawn.Width})");
    }

    /// <summary>
    /// Over the crowd: translucent sprites tinted and scaled to fractional sizes, each partly past one edge of the
    /// picture or wholly past it, overlapping each other, squares at each edge, and tinted, translucent text, Latin and
    /// Chinese, one line running off the right edge and one off the top.
    /// </summary>
    private sealed class EdgeCrowd : IScreenPass
    {
        public int ScreenPassOrder => 1;

        public void DrawScreen(DrawList screen)
        {
            var ring = Sprites.Get("fixture/green_ring")!;
            var pill = Sprites.Get("fixture/yellow_pill")!;
            // Centres on each edge (left, right, top, bottom), a little in, on it and a little past it, and one well past.
            (float X, float Y)[] centres =
            {
                (10.3f, 480f), (-0.5f, 300.7f), (-61f, 700f), (-200f, 100f),
                (529.6f, 480f), (540.5f, 610.2f), (601f, 250f), (800f, 900f),
                (270f, 9.7f), (130.2f, -0.4f), (400f, -61f), (100f, -300f),
                (270f, 950.2f), (410.8f, 960.6f), (150f, 1021f), (450f, 1300f),
            };
            for (int k = 0; k < centres.Length; k++)
            {
                var toPixels = Matrix3x2.CreateScale(97.3f + k * 3.1f, 61.7f + k * 2.3f) * Matrix3x2.CreateRotation(k * 0.61f) *
                               Matrix3x2.CreateTranslation(centres[k].X, centres[k].Y);
                var tint = new Color32((byte)(255 - k * 9), (byte)(120 + k * 7), (byte)(60 + k * 11), (byte)(70 + k * 10));
                screen.AddSprite(k % 2 == 0 ? ring : pill, toPixels, tint, k % 3 == 0, k % 4 == 1, 0, k % 3);
            }
            // Small squares whose inner side lies from 2.5 px past each edge to 2.4 px inside it: the few pixels they
            // may cover sit right at the line where triangles are left out.
            for (int i = 0; i < 8; i++)
            {
                float d = -2.5f + i * 0.7f;
                var c = new Color32((byte)(200 - i * 20), 255, (byte)(40 + i * 25), (byte)(150 + i * 10));
                screen.AddRect(-8 + d, 40 + i * 12, 8, 8, c, 0, 3);
                screen.AddRect(540 - d, 40 + i * 12, 8, 8, c, 0, 3);
                screen.AddRect(300 + i * 12, -8 + d, 8, 8, c, 0, 3);
                screen.AddRect(300 + i * 12, 960 - d, 8, 8, c, 0, 3);
            }
            screen.AddText("Over 你好 edges", new Vector2(20.4f, 420.3f), 37.5f, new Color32(255, 220, 120, 170), 0, 3);
            screen.AddText("跑出右边 past the right", new Vector2(300.6f, 520.8f), 41f, new Color32(120, 255, 200, 140), 0, 3);
            screen.AddText("Top 顶", new Vector2(180f, -14.5f), 44f, new Color32(255, 255, 255, 200), 0, 3);
        }
    }

    /// <summary>The picture of the crowds, drawn by a window whose backend draws the given way (third frame).</summary>
    private static Engine.PlatformServices.FrameImage DrawnOnRoad(RaylibRenderBackend.DrawRoad road)
    {
        World.ResetForTests();
        Sprites.Reset();
        Fonts.Reset();
        RenderPipeline.Reset();
        var was = RaylibRenderBackend.RoadForTests;
        RaylibRenderBackend.RoadForTests = road;
        Engine.PlatformServices.FrameImage? drawn = null;
        try
        {
            int frames = 0;
            int code = RaylibHost.Run(new HostOptions
            {
                Title = $"window road test ({road})",
                Start = () =>
                {
                    Sprites.LoadRecipeFolder(Path.Combine(AppContext.BaseDirectory, "Rendering", "Fixture"));
                    Fonts.Configure(TestFonts.Latin, TestFonts.Cjk);
                    var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
                    cam.AddComponent<Camera>().BackgroundColor = Color.FromBytes(Background.R, Background.G, Background.B);
                    RenderPipeline.AddScreenPass(new StillCrowd());
                    RenderPipeline.AddScreenPass(new EdgeCrowd());
                    return true;
                },
                ShouldQuit = () =>
                {
                    if (++frames < 3) return false;
                    drawn = RaylibHost.Backend!.CaptureFrame();
                    return true;
                },
            });
            Assert.Equal(RaylibHost.ExitOk, code);
        }
        finally
        {
            RaylibRenderBackend.RoadForTests = was;
            World.ResetForTests();
            RenderPipeline.Reset();
            Sprites.Reset();
            Fonts.Reset();
        }
        Assert.NotNull(drawn);
        return drawn!;
    }

    [WindowFact]
    public void Cut_draws_and_the_passes_own_shader_give_the_plain_draws_picture_byte_for_byte()
    {
        var plain = DrawnOnRoad(RaylibRenderBackend.DrawRoad.Plain);
        // The plain picture has the crowds in it at all: the background is not all there is.
        int background = 0;
        for (int p = 0; p < plain.Rgba.Length; p += 4)
            if (plain.Rgba[p] == Background.R && plain.Rgba[p + 1] == Background.G && plain.Rgba[p + 2] == Background.B) background++;
        Assert.InRange(background, 1, plain.Width * plain.Height * 4 / 5);

        foreach (var road in new[] { RaylibRenderBackend.DrawRoad.Usual, RaylibRenderBackend.DrawRoad.DefaultShader })
        {
            var got = DrawnOnRoad(road);
            Assert.Equal((plain.Width, plain.Height), (got.Width, got.Height));
            int differ = 0, first = -1;
            for (int p = 0; p < plain.Rgba.Length; p++)
                if (plain.Rgba[p] != got.Rgba[p])
                {
                    differ++;
                    if (first < 0) first = p / 4;
                }
            Assert.True(differ == 0,
                $"{road}: {differ} bytes differ from the plain draws' picture, the first at ({first % plain.Width}, {first / plain.Width})");
        }
    }

    [Fact]
    public void Without_a_display_the_host_says_so_and_does_not_crash()
    {
        string? old = Environment.GetEnvironmentVariable("DISPLAY");
        string? oldWayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        using var log = new LogCapture();
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            if (!OperatingSystem.IsLinux()) return;
            Assert.Equal(RaylibHost.ExitNoDisplay, RaylibHost.Run(new HostOptions { FrameLimit = 1 }));
            Assert.True(log.Has(LogLevel.Error, "cannot open the game window", "DISPLAY"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", old);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", oldWayland);
        }
    }
}
