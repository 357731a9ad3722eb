using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Game.Tests.Stage;

namespace Game.Tests.Flow;

/// <summary>The abyss and an arcade scene in the real window, with a wave banner up: their own backgrounds and banners.</summary>
[Collection("Sequential")]
public class ChallengeScreenshotTests
{
    /// <summary>Runs a scene in the window for the given game seconds (a fixed 0.05 s a frame) and decodes the picture.</summary>
    private static Engine.PlatformServices.FrameImage Shoot(string scene, float seconds)
    {
        var path = Path.Combine(AppContext.BaseDirectory, scene + ".png");
        File.Delete(path);
        Sprites.Reset();
        RenderPipeline.Reset();
        ChallengeKit? kit = null;
        try
        {
            var code = RaylibHost.Run(new HostOptions
            {
                Title = scene,
                FrameLimit = (int)(seconds / 0.05f),
                ScreenshotPath = path,
                // Game time runs by fixed frames, so the picture is the same on a slow machine.
                Frame = _ => World.Tick(0.05f),
                Start = () =>
                {
                    kit = new ChallengeKit(scene: scene, loadFrames: false);
                    return true;
                },
            });
            Assert.Equal(RaylibHost.ExitOk, code);
            Assert.True(File.Exists(path), "no screenshot written");
        }
        finally { kit?.Dispose(); }
        return Png.Decode(File.ReadAllBytes(path));
    }

    /// <summary>The mean colour of the field's right side below the banner, clear of the HUD buttons and the plane.</summary>
    private static (int R, int G, int B) Background(Engine.PlatformServices.FrameImage image)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (int x = 400; x < 530; x += 2)
            for (int y = 480; y < 640; y += 2) { var c = image[x, y]; r += c.R; g += c.G; b += c.B; n++; }
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    [DisplayFact]
    public void The_abyss_shows_its_violet_depths_and_the_wave_banner()
    {
        var image = Shoot("abyss", 2.5f);
        var bg = Background(image);
        Assert.True(bg.B > bg.G + 8 && bg.R > bg.G, $"abyss background is {bg}");
        // The banner ribbon across the upper field, violet behind the white "第1波".
        int ribbon = 0, text = 0;
        for (int x = 60; x < 480; x += 3)
            for (int y = 250; y < 330; y += 3)
            {
                var c = image[x, y];
                if (c.B > 70 && c.B > c.G + 30) ribbon++;
                if (c.R > 220 && c.G > 220 && c.B > 220) text++;
            }
        Assert.True(ribbon > 500, $"only {ribbon} ribbon pixels");
        Assert.True(text > 20, $"only {text} banner text pixels");
    }

    [DisplayFact]
    public void An_arcade_scene_shows_its_warm_grid_and_the_wave_banner()
    {
        var image = Shoot("arcade", 16f);
        var bg = Background(image);
        Assert.True(bg.R > bg.B + 10 && bg.R > bg.G + 10, $"arcade background is {bg}");
        int ribbon = 0;
        for (int x = 60; x < 480; x += 3)
            for (int y = 250; y < 330; y += 3)
            {
                var c = image[x, y];
                if (c.R > 90 && c.R > c.B + 40) ribbon++;
            }
        Assert.True(ribbon > 500, $"only {ribbon} ribbon pixels");
    }
}
