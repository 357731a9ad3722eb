/*
 * Checks how ScreenFade changes its alpha over time and how CameraFollow and CameraOffset together
 * place a camera. Both classes build objects, step them with Host and compare the result after
 * chosen frames, so the frame length is part of the expected numbers: the fade tests set 0.25 s,
 * while the damping test counts on 0.02 s. The camera tests tell apart the rig's own position,
 * which follows the target, and the camera's position, which adds the offsets on top.
 */
using System.Numerics;
using Engine.Cameras;
using Engine.Effects;
using Engine.Tests.Core;

namespace Engine.Tests.Effects;

[Collection("Sequential")]
public sealed class ScreenFadeTests : WorldTest
{
    /// <summary>
    /// A quarter second is exact in binary, so the alphas of a one-second fade can be compared
    /// without tolerance.
    /// </summary>
    public ScreenFadeTests() { Host.FrameTime = 0.25f; }

    [Fact]
    public void A_fade_out_runs_over_its_duration_and_calls_back_once()
    {
        var fade = new GameObject("fade").AddComponent<ScreenFade>();
        Assert.Same(fade, ScreenFade.Main);
        Assert.Equal(0f, fade.Alpha);
        int done = 0;
        // Four frames of 0.25 s fill the second. The callback must come in the frame that reaches
        // alpha 1, and the fifth frame shows that it is not repeated.
        fade.FadeOut(Color.Black, 1f, () => done++);
        var seen = new List<(float alpha, int done)>();
        for (int f = 0; f < 5; f++) { Host.RunFrame(); seen.Add((fade.Alpha, done)); }
        Assert.Equal(new[] { (0.25f, 0), (0.5f, 0), (0.75f, 0), (1f, 1), (1f, 1) }, seen);
        Assert.Equal(Color.Black, fade.CurrentColor);
    }

    [Fact]
    public void Fade_in_starts_from_where_the_layer_is_and_keeps_its_colour()
    {
        var fade = new GameObject("fade").AddComponent<ScreenFade>();
        // From alpha 0.5 the fade to 0 takes 0.5 s, so one frame leaves 0.25 at half the progress.
        // A fade-in that started from full cover would give 0.5 here.
        fade.Set(Color.Red, 0.5f);
        fade.FadeIn(0.5f);
        Host.RunFrame();
        Assert.Equal(0.25f, fade.Alpha, 4);
        Assert.Equal(0.5f, fade.Progress, 4);
        Host.RunFrame();
        Assert.Equal(Color.Red.WithAlpha(0f), fade.CurrentColor);
        Assert.False(fade.IsFading);
    }

    [Fact]
    public void Time_scale_zero_holds_a_scaled_fade_but_not_a_real_time_one()
    {
        var scaled = new GameObject("a").AddComponent<ScreenFade>();
        var real = new GameObject("b").AddComponent<ScreenFade>();
        real.UseUnscaledTime = true;
        scaled.FadeOut(Color.White, 1f);
        real.FadeOut(Color.White, 1f);
        // With the scale at 0 the scaled fade gets no time, while the other one gets two real
        // frames of 0.25 s and reaches 0.5.
        Time.TimeScale = 0f;
        Host.RunFrames(2);
        Assert.Equal(0f, scaled.Alpha);
        Assert.Equal(0.5f, real.Alpha, 4);
    }

    [Fact]
    public void A_completion_call_can_chain_the_next_fade_and_a_throwing_one_is_logged()
    {
        var fade = new GameObject("fade").AddComponent<ScreenFade>();
        var log = new List<string>();
        // Frame 1 ends the fade-out and its callback starts the fade-in, which needs 0.5 s, or two
        // more frames; the fourth is spare. Finishing the first fade must not wipe out the one
        // started inside its callback.
        fade.FadeOut(Color.Black, 0.25f, () => { log.Add("covered"); fade.FadeIn(0.5f, () => log.Add("clear")); });
        Host.RunFrames(4);
        Assert.Equal(new[] { "covered", "clear" }, log);
        Assert.Equal(0f, fade.Alpha);

        // The exception must end up in the log and not escape from the frame, and the layer must
        // still arrive at full cover.
        fade.FadeOut(Color.Black, 0.25f, () => throw new InvalidOperationException("bad handler"));
        Host.RunFrame();
        Assert.Contains(Errors, m => m.Contains("bad handler"));
        Assert.Equal(1f, fade.Alpha);
    }
}

[Collection("Sequential")]
public sealed class CameraFollowTests : WorldTest
{
    /// <summary>Writes a fixed offset in every per-frame hook, as a shake does.</summary>
    public sealed class Shaker : Behaviour
    {
        public CameraOffset? Target;
        public Vector3 Value;
        /// <summary>
        /// Assigns and does not add, so the offset cannot build up from frame to frame.
        /// </summary>
        protected override void Update() { if (Target != null) Target.Offset = Value; }
    }

    private static Camera MakeCamera()
    {
        // The tag is set before the camera is added, and rigs with no Camera of their own drive
        // the camera made here.
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void The_camera_sits_at_the_target_plus_follow_offset_plus_the_added_offsets()
    {
        var cam = MakeCamera();
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(2, 3, 0);
        var rigGo = new GameObject("PostHurt");
        var rig = rigGo.AddComponent<CameraFollow>();
        rig.Follow = target.Transform;
        rig.FollowOffset = new Vector3(0, 0, -10);
        var offset = rigGo.AddComponent<CameraOffset>();
        var shaker = rigGo.AddComponent<Shaker>();
        shaker.Target = offset;
        shaker.Value = new Vector3(0.5f, -0.25f, 0);

        // The shaker writes its offset in Update and the camera shows it in the same frame, so the
        // follow must place the camera after that. The sum is (2 + 0.5, 3 - 0.25, -10), while the
        // rig's own object stays at (2, 3, -10) without the shake.
        Host.RunFrame();
        Assert.Equal(new Vector3(2.5f, 2.75f, -10), cam.Transform.Position);
        Assert.Equal(new Vector3(2, 3, -10), rigGo.Transform.Position);

        // the target moves while the shake goes on: the follow tracks it, the shake rides on top
        target.Transform.Position = new Vector3(-1, 0, 0);
        shaker.Value = new Vector3(0, 1, 0);
        Host.RunFrame();
        Assert.Equal(new Vector3(-1, 1, -10), cam.Transform.Position);
        Assert.Equal(new Vector3(-1, 0, -10), rig.RigPosition);

        // the shake ends: back on the target exactly, no drift left behind
        shaker.Value = Vector3.Zero;
        Host.RunFrame();
        Assert.Equal(new Vector3(-1, 0, -10), cam.Transform.Position);
    }

    [Fact]
    public void A_rig_on_the_camera_itself_does_not_feed_its_offset_back_into_the_follow()
    {
        var cam = MakeCamera();
        var target = new GameObject("target");
        var rig = cam.GameObject.AddComponent<CameraFollow>();
        rig.Follow = target.Transform;
        rig.Damping = 0.5f;
        var offset = cam.GameObject.AddComponent<CameraOffset>();
        // Rig and camera share one transform here. If the follow started from the camera's shown
        // position, the offset of 1 would enter the damping frame after frame; RigPosition
        // therefore has to stay at zero.
        offset.Offset = new Vector3(1, 0, 0);
        Host.RunFrames(20);
        Assert.Equal(new Vector3(1, 0, 0), cam.Transform.Position);
        Assert.Equal(Vector3.Zero, rig.RigPosition);

        // with no target the rig holds where it is
        rig.Follow = null;
        // Without a target the rig position holds, but the offsets still apply: clearing this one
        // brings the camera back from (1, 0, 0) to zero.
        offset.Offset = Vector3.Zero;
        Host.RunFrames(3);
        Assert.Equal(Vector3.Zero, cam.Transform.Position);
    }

    [Fact]
    public void Damping_closes_the_gap_smoothly_and_a_disabled_offset_adds_nothing()
    {
        var cam = MakeCamera();
        var target = new GameObject("target");
        var rigGo = new GameObject("rig");
        var rig = rigGo.AddComponent<CameraFollow>();
        rig.Follow = target.Transform;
        rig.Damping = 0.1f;
        var offset = rigGo.AddComponent<CameraOffset>();
        offset.Offset = new Vector3(0, 5, 0);
        // A disabled offset keeps its value of 5 but must not count, which the check on Y shows
        // further down.
        offset.Enabled = false;
        Host.RunFrame(); // placed at once on the first update
        target.Transform.Position = new Vector3(10, 0, 0);
        Host.RunFrame(); // 0.02 s against 0.1 s: 1 - e^-0.2 of the way
        // About 1.813: the gap of 10 times 1 - 0.8187.
        Assert.Equal(10f * (1f - MathF.Exp(-0.2f)), cam.Transform.Position.X, 3);
        Assert.Equal(0f, cam.Transform.Position.Y);
        // A hundred frames are 2 s, or 20 times the damping, so what is left of the gap is far
        // below the tolerance.
        Host.RunFrames(100);
        Assert.Equal(10f, cam.Transform.Position.X, 3);

        Time.TimeScale = 0f;
        target.Transform.Position = new Vector3(20, 0, 0);
        Host.RunFrames(5);
        Assert.Equal(10f, cam.Transform.Position.X, 3); // paused: damping stands still

        // The snap skips the damping, so the camera reaches the target on the next frame even
        // while time stands still.
        rig.SnapToTarget();
        Host.RunFrame();
        Assert.Equal(20f, cam.Transform.Position.X, 3);

        // a broken damping value from content snaps rather than losing the camera
        Time.TimeScale = 1f;
        // NaN put through the damping formula would make the position NaN too, and later frames
        // could not recover from it.
        rig.Damping = float.NaN;
        target.Transform.Position = new Vector3(-4, 0, 0);
        Host.RunFrame();
        Assert.Equal(-4f, cam.Transform.Position.X, 3);
    }

    [Fact]
    public void A_named_camera_is_driven_instead_of_the_main_one_and_a_gone_target_leaves_the_rig_still()
    {
        var main = MakeCamera();
        var other = new GameObject("other").AddComponent<Camera>();
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(3, 0, 0);
        var rig = new GameObject("rig").AddComponent<CameraFollow>();
        rig.Follow = target.Transform;
        // An explicitly set camera takes precedence over the tagged one, which must stay where it
        // was made.
        rig.Camera = other;
        Host.RunFrame();
        Assert.Equal(new Vector3(3, 0, 0), other.Transform.Position);
        Assert.Equal(Vector3.Zero, main.Transform.Position);

        // Follow is left pointing at the destroyed target on purpose: the rig must treat it like
        // no target, keeping its place and logging no error.
        GameObject.Destroy(target);
        Host.RunFrames(2);
        Assert.Equal(new Vector3(3, 0, 0), other.Transform.Position);
        Assert.Empty(Errors);
    }
}
