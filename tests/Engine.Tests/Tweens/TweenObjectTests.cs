/*
 * Tests tweens started through the extension methods on transforms and components, with a headless
 * host running the frames and the static Tw holding the tweens. FakeLook gives colour, alpha and
 * text targets without a renderer, and Approacher starts overlapping moves from its Update. The
 * tests cover where a tween writes, which clock it follows, what counts as its target when
 * killing, and what happens when that target is destroyed.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Tests.Core;
using Engine.Tweens;
using Tw = Engine.Tweens.Tweens;

namespace Engine.Tests.Tweens;

/// <summary>A colour, opacity and text holder standing in for renderers and labels.</summary>
public sealed class FakeLook : Behaviour, IColorTarget, IAlphaTarget, ITextTarget
{
    public Color Color { get; set; } = Color.White;
    public float Alpha { get; set; } = 1f;
    public string Text { get; set; } = "";
}

/// <summary>Starts a fresh 2-second move to (0, 6) every frame, as the enemies approach their anchors.</summary>
public sealed class Approacher : Behaviour
{
    public readonly List<float> Ys = new();
    protected override void Update()
    {
        // The position is recorded before this frame's new move is made, so the list holds what
        // the earlier moves produced.
        Ys.Add(Transform.Position.Y);
        // Earlier moves are not killed here, so several overlap on the same transform, each having
        // started from where the object stood at the time.
        Transform.TweenMove(new Vector3(0f, 6f, 0f), 2f);
    }
}

[Collection("Sequential")]
public sealed class TweenObjectTests : WorldTest
{
    // 1/8 s frames add up exactly, so times land on the chosen values.
    private readonly HeadlessHost _host = new(0.125f);

    /// <summary>
    /// Clears the static tween state before each test; counts such as Tw.Runner.Count would
    /// otherwise include tweens of earlier tests.
    /// </summary>
    public TweenObjectTests() => Tw.ResetForTests();

    private void Run(float seconds) => _host.RunFrames((int)MathF.Round(seconds / 0.125f));

    /// <summary>
    /// The child starts at world (10, 0). A world move to (12, 4) is at (11, 2) half way, while a
    /// local move to x = 2 is at local 1, which is world 11. Scale goes from 1 to 3, so half is 2.
    /// </summary>
    public static IEnumerable<object[]> Kinds() => new[]
    {
        new object[] { "move", new Vector3(11f, 2f, 0f) },
        new object[] { "moveY", new Vector3(10f, 2f, 0f) },
        new object[] { "localMoveX", new Vector3(11f, 0f, 0f) },
        new object[] { "scale", new Vector3(2f, 2f, 2f) },
        new object[] { "rotate", new Vector3(0f, 0f, 45f) },
    };

    /// <summary>Each kind at half of a 1-second linear tween on a child of an object standing at (10, 0).</summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Transform_tweens_at_half_time(string kind, Vector3 expected)
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        var t = child.Transform;
        Tween tween = kind switch
        {
            "move" => t.TweenMove(new Vector3(12f, 4f, 0f), 1f),
            "moveY" => t.TweenMoveY(4f, 1f),
            "localMoveX" => t.TweenLocalMoveX(2f, 1f),
            "scale" => t.TweenScale(3f, 1f),
            _ => t.TweenRotate(new Vector3(0f, 0f, 90f), 1f),
        };
        tween.SetEase(Ease.Linear);
        Run(0.5f);
        // The position is read in world space even for the local move, which is why its expected x
        // includes the parent's 10.
        var got = kind switch
        {
            "scale" => t.LocalScale,
            "rotate" => t.EulerAngles,
            _ => t.Position,
        };
        Assert.Equal(expected.X, got.X, 3);
        Assert.Equal(expected.Y, got.Y, 3);
        Assert.Equal(expected.Z, got.Z, 3);
        Run(1f);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Colour_opacity_and_text_through_their_interfaces()
    {
        // FakeLook is both an IColorTarget and an IAlphaTarget, and both offer TweenFade, so the
        // calls need a cast to choose: one fades Alpha, the other the A of Color.
        var look = new GameObject("look").AddComponent<FakeLook>();
        look.TweenColor(new Color(0f, 0f, 1f, 1f), 1f).SetEase(Ease.Linear);
        ((IAlphaTarget)look).TweenFade(0f, 1f).SetEase(Ease.Linear);
        look.TweenText("ab", 1f);
        Run(0.5f);
        Assert.Equal(new Color(0.5f, 0.5f, 1f, 1f), look.Color);
        Assert.Equal(0.5f, look.Alpha, 4);
        Assert.Equal("a", look.Text);
        ((IColorTarget)look).TweenFade(0.2f, 0.5f).SetEase(Ease.Linear);
        Run(0.5f);
        // The colour tween ends in the same frame and aims for A = 1, so the fade that was started
        // later has to come out on top.
        Assert.Equal(0.2f, look.Color.A, 4);
        Assert.Equal("ab", look.Text);
    }

    [Fact]
    public void Time_scale_zero_stops_scaled_tweens_and_real_time_tweens_go_on()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        a.TweenMoveX(10f, 1f).SetEase(Ease.Linear);
        b.TweenMoveX(10f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.TimeScale = 0f;
        // With a scale of zero a must not move at all, while b, set to real time by
        // SetUpdate(true), covers half its way.
        Run(0.5f);
        Assert.Equal(0f, a.Position.X);
        Assert.Equal(5f, b.Position.X, 3);
        Time.TimeScale = 2f;
        // Two frames of 0.125 s at double speed are 0.5 s of scaled time, half of the 1-second
        // move.
        Run(0.25f);
        Assert.Equal(5f, a.Position.X, 3);
    }

    [Fact]
    public void Kill_by_transform_or_by_object_and_a_destroyed_target_drops_its_tweens()
    {
        var go = new GameObject("enemy");
        var look = go.AddComponent<FakeLook>();
        go.Transform.TweenMoveX(10f, 1f).SetEase(Ease.Linear);
        look.TweenColor(Color.Black, 1f);
        Run(0.5f);
        // The transform kills only the move made on it. The colour tween belongs to the FakeLook
        // component and is still counted under the object, so Kill(go) finds one more.
        Assert.Equal(1, go.Transform.KillTweens());
        Assert.Equal(1, Tw.CountOf(go));
        Assert.Equal(1, Tw.Kill(go));
        Run(1f);
        Assert.Equal(5f, go.Transform.Position.X, 3);

        var other = new GameObject("other");
        other.Transform.TweenMoveX(10f, 1f);
        Run(0.25f);
        GameObject.Destroy(other);
        Run(0.5f);
        // No kill was called for the destroyed object: its tween has to leave the runner by
        // itself, without logging an error.
        Assert.Equal(0, Tw.Runner.Count);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_move_restarted_every_frame_approaches_its_target_without_overshoot()
    {
        var go = new GameObject("boss");
        var a = go.AddComponent<Approacher>();
        // Eighty frames are 10 s, long enough for the eased approach to come within 0.5 of the
        // target.
        _host.RunFrames(80);
        Assert.True(a.Ys.Count >= 79);
        // Overlapping moves must not pull the object back or carry it past 6.
        for (int i = 1; i < a.Ys.Count; i++) Assert.True(a.Ys[i] >= a.Ys[i - 1] && a.Ys[i] <= 6f);
        Assert.True(a.Ys[^1] > 5.5f);
    }

    [Fact]
    public void The_screen_shake_of_the_camera_is_repeatable_and_returns_home()
    {
        // Runs a whole shake on a new camera with seeded random numbers, checks that it returns
        // home, and gives back the position after one frame as a fingerprint of the shake.
        Vector3 RunShake(int seed)
        {
            var rng = new Random(seed);
            Tw.Random01 = () => (float)rng.NextDouble();
            var cam = new GameObject("cam").Transform;
            cam.Position = new Vector3(0f, 0f, -10f);
            cam.TweenShakePosition(0.4f, new Vector3(0.4f, 0.4f, 0f), 10, 90f, true);
            _host.RunFrames(1);
            var mid = cam.Position;
            Run(1f);
            Assert.Equal(0f, (cam.Position - new Vector3(0f, 0f, -10f)).Length(), 4);
            return mid;
        }
        // Random01 is static, so the old source is put back even if an assert fails.
        var old = Tw.Random01;
        try
        {
            Assert.Equal(RunShake(5), RunShake(5));
        }
        finally { Tw.Random01 = old; }
    }

    [Fact]
    public void A_sequence_on_an_object_moves_it_along_y_then_calls_back()
    {
        var plane = new GameObject("plane").Transform;
        plane.Position = new Vector3(1f, -8f, 0f);
        bool done = false;
        Tw.Sequence()
            .Append(plane.TweenMoveY(plane.Position.Y + 10f, 1.25f).SetEase(Ease.Linear))
            .AppendCallback(() => done = true);
        // Half of 1.25 s: y is half way from -8 to 2, which is -3. The next 0.75 s go past the
        // end, so the callback has run by then.
        Run(0.625f);
        Assert.Equal(-3f, plane.Position.Y, 3);
        Assert.Equal(1f, plane.Position.X);
        Assert.False(done);
        Run(0.75f);
        Assert.Equal(2f, plane.Position.Y, 3);
        Assert.True(done);
    }
}
