/*
 * Tests the camera target's sideways slide, the shake with its red overlay, and the fly-out after
 * a clear. The shake tests build their scene through Rig and the others by hand, then step a
 * FightTestKit. At least one frame runs between building the scene and triggering a shake or a
 * clear, so that the components have started. Time.TimeScale and several gameConfig fields are
 * static, so the class stays in the Sequential collection.
 */
using System.Numerics;
using Engine;
using Engine.Cameras;
using Engine.Rendering;
using Game.Fight;

namespace Game.Tests.Fight;

[Collection("Sequential")]
public class CameraTests
{
    /// <summary>
    /// The rows fit 10 × (0.6 - w/h), held at zero from below: 9/16 is 0.5625 and gives 0.375, 1/2
    /// gives 1.0, while 3/5 and anything wider give 0.
    /// </summary>
    [Theory]
    [InlineData(9, 16, 0.375f)]
    [InlineData(1, 2, 1.0f)]
    [InlineData(3, 5, 0f)]
    [InlineData(16, 9, 0f)]
    public void The_camera_target_range_follows_the_screen_shape(float w, float h, float range) =>
        Assert.Equal(range, CameraTarget.RangeFor(w, h), 4);

    /// <summary>
    /// The target moves in proportion to the plane until 5.8, where it reaches the full range of
    /// 0.375: 2.9 is half of that and gives 0.1875, while 9 and -7 are held at the ends.
    /// </summary>
    [Theory]
    [InlineData(5.8f, 0.375f)]
    [InlineData(9f, 0.375f)]
    [InlineData(-7f, -0.375f)]
    [InlineData(2.9f, 0.1875f)]
    public void The_camera_target_slides_with_the_plane_within_its_range(float planeX, float targetX)
    {
        using var kit = new FightTestKit();
        var plane = new GameObject("plane").AddComponent<playerConfig>();
        plane.Transform.Position = new Vector3(planeX, -5, 0);
        gameConfig.m_PlayerConfig = plane;
        var target = new GameObject("CameraTarget").AddComponent<CameraTarget>();
        target.FrozenPos = false;
        kit.Host.RunFrames(2);
        Assert.Equal(targetX, target.Transform.Position.X, 4);
        // The plane is at y -5, so a zero here shows that only x is followed.
        Assert.Equal(0f, target.Transform.Position.Y);
    }

    /// <summary>
    /// The shake is not handed the offset or the overlay; it has to find them itself, so callers
    /// run a frame before calling Shake.
    /// </summary>
    private static (CameraShake shake, CameraOffset offset, Renderer overlay) Rig(float strength, float duration)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var quad = new GameObject("Quad");
        quad.Transform.SetParent(cam.Transform, false);
        var overlay = quad.AddComponent<QuadRenderer>();
        var post = new GameObject("PostHurt") { Tag = "PostHurt" };
        var offset = post.AddComponent<CameraOffset>();
        var shake = post.AddComponent<CameraShake>();
        shake.m_PostAlpha = 0.5f;
        shake.m_ShakeDir = new Vector3(1, 1, 0);
        shake.m_ShakeStrength = strength;
        shake.m_ShakeSpeed = 20;
        shake.m_Frequency = 30;
        shake.m_Duration = duration;
        return (shake, offset, overlay);
    }

    [Fact]
    public void A_shake_with_the_scene_defaults_all_zero_does_nothing()
    {
        using var kit = new FightTestKit();
        // Only strength and duration are zero; Rig still sets an overlay alpha of 0.5, so a shake
        // that began at all would show as a tint.
        var (shake, offset, overlay) = Rig(0, 0);
        kit.Host.RunFrame();
        var before = overlay.GetColor(Renderer.ColorProperty);
        shake.Shake();
        kit.Host.RunFrames(3);
        Assert.Equal(before, overlay.GetColor(Renderer.ColorProperty));
        Assert.Equal(Vector3.Zero, offset.Offset);
    }

    [Fact]
    public void A_shake_flashes_red_fades_and_ends_home_and_stands_still_at_time_scale_zero()
    {
        using var kit = new FightTestKit();
        var (shake, offset, overlay) = Rig(1, 1);
        kit.Host.RunFrame();
        shake.Shake();
        kit.Host.RunFrames(5);
        var a = overlay.GetColor(Renderer.ColorProperty);
        Assert.Equal(1f, a.R);
        // The alpha starts at 0.5 and fades over the duration of 1 s, so five frames take away
        // only a small part.
        Assert.InRange(a.A, 0.3f, 0.5f);
        Assert.NotEqual(Vector3.Zero, offset.Offset);

        Time.TimeScale = 0;
        var frozen = offset.Offset;
        var strength = shake.nowStrength;
        // With no scaled time passing, neither the strength nor the offset may move, hence the
        // exact comparisons.
        kit.Host.RunFrames(10);
        Assert.Equal(frozen, offset.Offset);
        Assert.Equal(strength, shake.nowStrength);
        Time.TimeScale = 1;

        // The shake has less than its full second left, so 1.1 s carries it past its end.
        kit.Host.RunSeconds(1.1f);
        Assert.Equal(Vector3.Zero, offset.Offset);
        Assert.Equal(0f, overlay.GetColor(Renderer.ColorProperty).A);
    }

    [Fact]
    public void A_second_shake_while_one_runs_makes_the_strength_fall_twice_as_fast()
    {
        using var kit = new FightTestKit();
        var (shake, _, _) = Rig(1, 1);
        kit.Host.RunFrame();
        shake.Shake();
        kit.Host.RunSeconds(0.1f);
        shake.Shake();
        // Read after the second call, which puts the strength back to its full 1, so the value
        // expected below is 0.6.
        var start = shake.nowStrength;
        kit.Host.RunSeconds(0.2f);
        // One routine alone would lose 0.2; two lose 0.4.
        Assert.Equal(start - 0.4f, shake.nowStrength, 1);
    }

    [Fact]
    public void Three_seconds_after_the_clear_the_plane_flies_up_and_out_of_control()
    {
        using var kit = new FightTestKit();
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var gc = cam.AddComponent<gameConfig>();
        gameConfig.intoAni = false;
        var root = new GameObject("Red_1");
        var body = new GameObject("plane") { Tag = "Player" };
        body.Transform.SetParent(root.Transform, false);
        var controls = body.AddComponent<playerControls>();
        kit.Host.RunFrames(2);
        // The flag is static and is cleared again after the start-up frames, so the wait begins
        // with it down whatever those frames did.
        gameConfig.intoAni = false;
        body.Transform.Position = new Vector3(1, -5, 0);
        gc.clearMode = true;
        // The checks close in on the three-second mark from both sides: 2.9 s is still under
        // control, 3.1 s is not. The height is read at 5.2 s.
        kit.Host.RunSeconds(2.9f);
        Assert.False(controls.OffControl);
        kit.Host.RunSeconds(0.2f);
        Assert.True(controls.OffControl);
        kit.Host.RunSeconds(2.1f);
        Assert.Equal(20f, body.Transform.Position.Y, 1);
    }
}
