using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Game.Fight;

namespace Game.Tests.Stage;

/// <summary>A fact that needs a display (CI runs the tests under xvfb-run); skipped with the reason otherwise.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute() { Skip = RaylibHost.NoDisplayReason(); }
}

/// <summary>The test stage in the real window: a screenshot shows the background, the plane and its shots.</summary>
[Collection("Sequential")]
public class TestStageScreenshotTests
{
    [DisplayFact]
    public void The_window_shows_the_background_the_plane_and_its_shots()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "test-stage.png");
        File.Delete(path);
        Sprites.Reset();
        RenderPipeline.Reset();
        TestStage? stage = null;
        Vector2 planeAt = default, muzzleAt = default;
        try
        {
            var code = RaylibHost.Run(new HostOptions
            {
                Title = "test stage",
                FrameLimit = 150,
                ScreenshotPath = path,
                // Game time runs by fixed frames, so the picture is the same on a slow machine.
                Frame = _ => World.Tick(0.02f),
                Start = () =>
                {
                    // The turret fires to the left of the plane, so no hurt flash tints the picture.
                    stage = new TestStage(() =>
                    {
                        var turret = Engine.Content.Prefabs.Load("Prefabs/Stage/Turret")!;
                        turret.Transform.Position = new Vector3(-3.5f, 7.5f, 0);
                        var gun = turret.GetComponent<Game.Fight.Fixtures.FixtureTurret>()!;
                        gun.m_Aim = false;
                        gun.m_Sweep = 0;
                        gun.m_Angle = 20;
                    }, loadFrame: false);
                    return true;
                },
            });
            Assert.Equal(RaylibHost.ExitOk, code);
            Assert.True(File.Exists(path), "no screenshot written");

            var cam = Camera.Main!;
            var plane = gameConfig.m_PlayerConfig!.Transform.Position;
            var p = cam.WorldToScreen(plane); planeAt = new Vector2(p.X, p.Y);
            var m = cam.WorldToScreen(plane + new Vector3(0, 1.2f, 0)); muzzleAt = new Vector2(m.X, m.Y);
        }
        finally { stage?.Dispose(); }

        var image = Png.Decode(File.ReadAllBytes(path));
        Assert.Equal((540, 960), (image.Width, image.Height));
        // Screen pixels count from the bottom; image rows from the top.
        Engine.PlatformServices.Color32 At(float x, float y) => image[(int)x, 959 - (int)y];

        // The background: the night-sky tile's deep blue, away from the plane and the turret.
        var bg = At(60, 480);
        Assert.True(bg.B > bg.R + 20 && bg.B > 40 && bg.R < 80, $"background pixel is {bg}");

        // The plane (Red_1): red hull pixels around its centre.
        var red = 0;
        for (var dx = -20; dx <= 20; dx += 2)
            for (var dy = -20; dy <= 20; dy += 2)
            {
                var c = At(planeAt.X + dx, planeAt.Y + dy);
                if (c.R > 150 && c.R > c.G + 60 && c.R > c.B + 60) red++;
            }
        Assert.True(red >= 10, $"only {red} red plane pixels around {planeAt}");

        // Its shots: bright, warm pixels in the column above the plane's muzzles.
        var bright = 0;
        for (var y = (int)muzzleAt.Y; y < 950; y += 2)
            for (var dx = -24; dx <= 24; dx += 2)
            {
                var c = At(muzzleAt.X + dx, y);
                if (c.R > 200 && c.G > 150) bright++;
            }
        Assert.True(bright >= 20, $"only {bright} shot pixels above the plane");
    }
}
