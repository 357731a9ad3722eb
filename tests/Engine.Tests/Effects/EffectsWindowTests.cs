using System.Numerics;
using Engine.Effects;
using Engine.Raylib;
using Engine.Rendering;
using Engine.Tests.Rendering;
using RL = Raylib_cs.Raylib;

namespace Engine.Tests.Effects;

/// <summary>
/// Effects in a real window: a red line, a green trail laid by an object that climbs one unit a frame, a
/// blue particle and a half-opaque white fade layer over all of it. Checked pixel by pixel in the
/// screenshot (the default view: centre (0,0), 96 pixels a unit, y down on screen).
/// </summary>
[Collection("Sequential")]
public class EffectsWindowTests
{
    private static readonly Color32 Background = new(16, 24, 40);

    /// <summary>Puts its object at y = -3 + frame number, so the trail it lays does not depend on real time.</summary>
    public sealed class Climber : Behaviour
    {
        protected override void Update() => Transform.Position = new Vector3(0, -3 + Time.FrameCount, 0);
    }

    private static void BuildFixture()
    {
        var line = new GameObject("beam").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(-2, 3, 0), new Vector3(2, 3, 0) });
        line.StartWidth = line.EndWidth = 0.5f;
        line.StartColor = line.EndColor = Color.Red;

        var shot = new GameObject("shot");
        shot.Transform.Position = new Vector3(0, -3, 0);
        var trail = shot.AddComponent<TrailRenderer>();
        trail.StartWidth = trail.EndWidth = 0.5f;
        trail.StartColor = trail.EndColor = Color.Green;
        trail.MinVertexDistance = 0f;
        shot.AddComponent<Climber>();

        var sparks = new GameObject("sparks").AddComponent<ParticleEmitter>();
        sparks.Transform.Position = new Vector3(-2, -3, 0);
        sparks.PlayOnAwake = false;
        sparks.StartSpeed = 0f; sparks.StartSize = 1f; sparks.StartLifetime = 100f;
        sparks.StartColor = Color.Blue;
        sparks.Emit(1);

        new GameObject("fade").AddComponent<ScreenFade>().Set(Color.White, 0.5f);
    }

    [WindowFact]
    public void Line_trail_particle_and_fade_land_where_they_should()
    {
        string shotPath = Path.Combine(AppContext.BaseDirectory, "effects-screenshot.png");
        File.Delete(shotPath);
        World.ResetForTests();
        RenderPipeline.Reset();
        try
        {
            int code = RaylibHost.Run(new HostOptions
            {
                Title = "effects test",
                FrameLimit = 3,
                ScreenshotPath = shotPath,
                Start = () =>
                {
                    RenderPipeline.ClearColor = Background;
                    Engine.Screen.SetSize(540, 960);
                    BuildFixture();
                    return true;
                },
                Frame = _ => World.Tick(1f / 60f),
            });
            Assert.Equal(RaylibHost.ExitOk, code);
            Assert.True(File.Exists(shotPath), "no screenshot written");

            var image = RL.LoadImage(shotPath);
            try
            {
                Color32 AtWorld(float x, float y)
                {
                    var c = RL.GetImageColor(image, (int)(270 + x * 96), (int)(480 - y * 96));
                    return new Color32(c.R, c.G, c.B, c.A);
                }
                // Half white over a colour c gives (c + 255) / 2.
                static Color32 Faded(Color32 c) => new((byte)((c.R + 255) / 2), (byte)((c.G + 255) / 2), (byte)((c.B + 255) / 2));
                void Near(Color32 want, float x, float y, int tol = 14)
                {
                    var got = AtWorld(x, y);
                    Assert.True(Math.Abs(got.R - want.R) <= tol && Math.Abs(got.G - want.G) <= tol && Math.Abs(got.B - want.B) <= tol,
                        $"world ({x}, {y}) is {got}, expected about {want}");
                }

                Near(Faded(Background), 2, -4.5f);
                Near(Faded(new Color32(255, 0, 0)), 0, 3);       // the line
                Near(Faded(new Color32(255, 0, 0)), -1.9f, 3.2f);
                Near(Faded(Background), 0, 3.4f);                 // just past its half width
                Near(Faded(new Color32(0, 0, 255)), -2, -3);      // the particle, a unit square
                Near(Faded(new Color32(0, 0, 255)), -1.6f, -2.6f);
                Near(Faded(Background), -1.4f, -3);
                Near(Faded(new Color32(0, 255, 0)), 0, -1.5f);    // the trail between its first points
                Near(Faded(Background), 0.4f, -1.5f);
            }
            finally { RL.UnloadImage(image); }
        }
        finally
        {
            World.ResetForTests();
            RenderPipeline.Reset();
        }
    }
}
