/*
 * Drives the tween components frame by frame on a test clock and checks the values they write to
 * their targets, their stopped flag and their pass count. The Alpha helper builds a faded group
 * whose tween is fully configured before activation; tests of the other tweens repeat the same
 * steps by hand: create the object, deactivate it, add and set up the tween, activate it. Track
 * and Distinct turn per-frame samples into sequences that can be compared. Frame counts in the
 * assertions rest on the kit's step of 1/32 s, so 8 frames make 0.25 s.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.UI;
using static Game.UI.EasyTweenBase;

namespace Game.Tests.UI;

/// <summary>The tween components' play modes, start/stop, pass ends and frame steppers on the manual clock.</summary>
[Collection("Sequential")]
public class EasyTweenTests
{
    /// <summary>An alpha tween from 0 to 1 in 8 frames (0.25 s), made inactive, configured, then activated.</summary>
    private static (Alpha_EasyTween tween, CanvasGroup group) Alpha(WindowTestKit kit, AnimatorType type, bool playOnAwake = true,
        float start = 0f, float end = 1f, float time = 0.25f)
    {
        kit.Frames(1); // a frame time exists before the first start
        var go = new GameObject("Tweened", typeof(RectTransform));
        var group = go.AddComponent<CanvasGroup>();
        // The object is inactive while the tween is added, so activation is the moment the fields
        // below are read. Adding it to an active object could start it with default values.
        go.SetActive(false);
        var t = go.AddComponent<Alpha_EasyTween>();
        t.StartAlpha = start;
        t.EndAlpha = end;
        t.time = time;
        t.Type = type;
        t.PlayOnAwake = playOnAwake;
        go.SetActive(true);
        return (t, group);
    }

    /// <summary>
    /// Samples after each frame, so the value already written during activation is not in the list.
    /// </summary>
    private static List<float> Track(WindowTestKit kit, CanvasGroup g, int frames)
    {
        var values = new List<float>();
        for (int i = 0; i < frames; i++) { kit.Frames(1); values.Add(g.Alpha); }
        return values;
    }

    [Theory]
    [InlineData(AnimatorType.单次执行, 1f)]
    [InlineData(AnimatorType.往返执行, 0f)]
    public void The_one_shot_modes_stop_at_their_last_end(AnimatorType type, float final)
    {
        using var kit = new WindowTestKit();
        var (t, g) = Alpha(kit, type);
        Assert.False(t.isEnd);
        // One step is applied during activation itself: 1/8 of the way from 0 to 1 is 0.125,
        // before the test has run a frame of its own.
        Assert.Equal(0.125f, g.Alpha, 4);
        kit.Frames(40);
        Assert.True(t.isEnd);
        Assert.Equal(final, g.Alpha, 4);
        // A pass is one run between the two ends: the single mode makes one, the there-and-back
        // mode makes two, which is why its final value is 0 again.
        Assert.Equal(type == AnimatorType.单次执行 ? 1 : 2, t.TweenNum);
        // Another 40 frames would be room for several more passes, so an unchanged value shows the
        // tween really stopped.
        kit.Frames(40);
        Assert.Equal(final, g.Alpha, 4);
    }

    [Fact]
    public void Back_and_forth_forever_turns_at_both_ends_and_never_stops()
    {
        using var kit = new WindowTestKit();
        var (t, g) = Alpha(kit, AnimatorType.往返循环);
        var values = Track(kit, g, 100);
        Assert.False(t.isEnd);
        Assert.True(t.TweenNum >= 4);
        Assert.All(values, v => Assert.InRange(v, 0f, 1f));
        // The ends are compared exactly, so each pass must land on 1 or 0 itself and not merely
        // come near it.
        Assert.True(values.Count(v => v == 1f) >= 2 && values.Count(v => v == 0f) >= 2);
        // A full pass covers 1 in 8 steps, so neighbouring samples differ by at most 0.125; the
        // extra 0.001 absorbs rounding. A restart from the wrong end would show as a difference
        // near 1.
        for (int i = 1; i < values.Count; i++) Assert.True(Math.Abs(values[i] - values[i - 1]) <= 0.126f, "no jump at " + i);
    }

    [Fact]
    public void Forward_forever_jumps_back_to_the_start_after_every_pass()
    {
        using var kit = new WindowTestKit();
        var (t, g) = Alpha(kit, AnimatorType.单次循环);
        var values = Track(kit, g, 60);
        int jumps = 0;
        // A jump is an exact 1 followed by a sample under 0.2, which admits 0 or the first step of
        // 0.125 but not the 0.875 a backward pass would give.
        for (int i = 1; i < values.Count; i++) if (values[i - 1] == 1f && values[i] < 0.2f) jumps++;
        Assert.True(jumps >= 3);
        Assert.False(t.isEnd);
    }

    [Fact]
    public void No_animation_applies_the_end_value_at_once_and_stays_idle()
    {
        using var kit = new WindowTestKit();
        var (t, g) = Alpha(kit, AnimatorType.无动画, start: 0.2f, end: 0.7f);
        Assert.Equal(0.7f, g.Alpha, 4);
        Assert.True(t.isEnd);
        // Overwriting the target by hand exposes a tween that is still writing: it would pull the
        // value back to 0.7 within the 20 frames.
        g.Alpha = 0.1f;
        kit.Frames(20);
        Assert.Equal(0.1f, g.Alpha, 4);
    }

    [Fact]
    public void Pass_ends_report_their_count_once_each()
    {
        using var kit = new WindowTestKit();
        var (t, _) = Alpha(kit, AnimatorType.往返循环, playOnAwake: false);
        var seen = new List<int>();
        // Automatic play is off here so that the handler is in place before the first pass begins.
        t.TweenEvent = n => seen.Add(n);
        t.PlayStart();
        kit.Frames(50);
        Assert.True(seen.Count >= 3);
        // Comparing with 1, 2, 3 and so on catches a skipped count, a repeated one and a wrong
        // order together.
        Assert.Equal(Enumerable.Range(1, seen.Count), seen);
    }

    [Fact]
    public void A_delayed_start_waits_its_seconds_and_a_stop_freezes_the_target_until_a_fresh_start()
    {
        using var kit = new WindowTestKit();
        var (t, g) = Alpha(kit, AnimatorType.单次执行, playOnAwake: false);
        g.Alpha = 0.5f;
        t.PlayStart(2f);
        // 63 frames are 63/32 = 1.97 s, just short of the 2 s delay; the 64th frame reaches it.
        // Until then the tween still reports itself as ended and leaves the 0.5 alone.
        kit.Frames(63);
        Assert.True(t.isEnd);
        Assert.Equal(0.5f, g.Alpha);
        kit.Frames(1);
        Assert.False(t.isEnd);
        kit.Frames(3);
        float frozen = g.Alpha;
        t.PlayStop();
        kit.Frames(20);
        Assert.Equal(frozen, g.Alpha);
        t.PlayStart();
        // A new start begins from the start value, not from the frozen one, and applies its first
        // step inside the call, so no frame is needed before this check.
        Assert.Equal(0.125f, g.Alpha, 4);
    }

    [Fact]
    public void A_stop_while_the_pass_end_is_pending_keeps_the_tween_stopped()
    {
        using var kit = new WindowTestKit();
        var (t, g) = Alpha(kit, AnimatorType.往返循环);
        kit.Frames(8); // the frame the forward pass lands on its end and schedules the pass end
        Assert.Equal(1f, g.Alpha);
        // Landing on the end value and finishing the pass are separate steps, and this stop falls
        // between them. If the pending step survived the stop, it would begin the backward pass
        // and the alpha would leave 1.
        t.PlayStop();
        kit.Frames(10);
        Assert.True(t.isEnd);
        Assert.Equal(1f, g.Alpha);
    }

    [Fact]
    public void Equal_start_and_end_take_the_backward_branch_and_end_the_pass_within_a_few_frames()
    {
        using var kit = new WindowTestKit();
        var (t, g) = Alpha(kit, AnimatorType.单次执行, start: 0.4f, end: 0.4f, time: 2f);
        // The pass is set to 2 s, or 64 frames, yet it is over after 4, so with equal ends the
        // duration does not decide when the tween finishes.
        kit.Frames(4);
        Assert.True(t.isEnd);
        Assert.Equal(0.4f, g.Alpha, 4);
    }

    [Theory]
    [InlineData(1f, 0.24f)]
    [InlineData(5f, 0.24f)]
    [InlineData(0f, 0.01f)]
    [InlineData(-3f, 0.01f)]
    [InlineData(0.5f, 0.125f)]
    public void Writing_pos_keeps_the_time_just_inside_the_pass(float pos, float onTime)
    {
        using var kit = new WindowTestKit();
        var (t, g) = Alpha(kit, AnimatorType.单次执行, playOnAwake: false);
        t.PlayStart();
        t.pos = pos;
        // The position is a fraction of the 0.25 s pass, and the resulting time is held between
        // 0.01 and 0.24: 0.5 gives 0.125, while 1 and 5 both give 0.24. The alpha follows at once,
        // 0.24 / 0.25 = 0.96, without a frame.
        Assert.Equal(onTime, t.OnTime, 4);
        Assert.Equal(onTime / 0.25f, g.Alpha, 3);
    }

    [Fact]
    public void A_time_of_zero_is_refused_at_creation_and_nothing_is_read_or_started()
    {
        using var kit = new WindowTestKit();
        kit.Frames(1);
        var go = new GameObject("Moved", typeof(RectTransform));
        go.SetActive(false);
        var t = go.AddComponent<Position_EasyTween>();
        t.time = 0f;
        t.EndVec3 = new Vector3(5, 5, 0);
        ((RectTransform)go.Transform).AnchoredPosition3D = new Vector3(1, 2, 0);
        go.SetActive(true);
        kit.Frames(10);
        Assert.Contains("time参数不能为0", kit.Errors);
        // The object stands at (1, 2, 0), so a zero here means the tween never took over the
        // current position.
        Assert.Equal(Vector3.Zero, t.OnVec3);
        Assert.Equal(new Vector3(1, 2, 0), ((RectTransform)go.Transform).AnchoredPosition3D);
        Assert.True(t.isEnd);
    }

    [Fact]
    public void The_position_tween_moves_the_anchored_position_and_the_colour_tween_the_image()
    {
        using var kit = new WindowTestKit();
        kit.Frames(1);
        var go = new GameObject("Both", typeof(RectTransform));
        var img = go.AddComponent<Image>();
        go.SetActive(false);
        // Both tweens sit on one object and start with the same activation; each has its own
        // target, so neither disturbs the other.
        var p = go.AddComponent<Position_EasyTween>();
        p.StartVec3 = Vector3.Zero; p.EndVec3 = new Vector3(100, -50, 0); p.time = 0.25f; p.Type = AnimatorType.单次执行;
        var c = go.AddComponent<Color_EasyTween>();
        c.StartColor = Color.White; c.EndColor = new Color(1, 0, 0, 0.5f); c.time = 0.25f; c.Type = AnimatorType.单次执行;
        go.SetActive(true);
        kit.Frames(20);
        Assert.Equal(new Vector3(100, -50, 0), ((RectTransform)go.Transform).AnchoredPosition3D);
        Assert.Equal(0f, img.Color.G, 4);
        Assert.Equal(0.5f, img.Color.A, 4);
    }

    /// <summary>
    /// Collapses neighbouring repeats only, so a value that returns later is kept: 1,1,2,1 becomes
    /// 1,2,1.
    /// </summary>
    private static List<string> Distinct(List<string> seq)
    {
        var outp = new List<string>();
        foreach (var s in seq) if (outp.Count == 0 || outp[^1] != s) outp.Add(s);
        return outp;
    }

    [Theory]
    [InlineData(Text_EasyTween.LoopType.右循环, "c,bc,abc")]
    [InlineData(Text_EasyTween.LoopType.左循环, "a,ab,abc")]
    public void The_text_stepper_types_from_the_chosen_side(Text_EasyTween.LoopType loop, string shown)
    {
        using var kit = new WindowTestKit();
        kit.Frames(1);
        var go = new GameObject("Typed", typeof(RectTransform));
        var label = go.AddComponent<Label>();
        go.SetActive(false);
        var t = go.AddComponent<Text_EasyTween>();
        t.Text = "abc"; t.time = 2 * WindowTestKit.Dt; t.Type = AnimatorType.单次执行; t.loopType = loop;
        go.SetActive(true);
        // The label is sampled before any frame because activation already shows the first
        // character; the expected lists therefore begin with one letter, not with an empty text.
        var seq = new List<string> { label.Text };
        for (int i = 0; i < 20; i++) { kit.Frames(1); seq.Add(label.Text); }
        Assert.Equal(shown, string.Join(",", Distinct(seq)));
        Assert.True(t.isEnd);
    }

    [Fact]
    public void The_picture_stepper_back_and_forth_never_repeats_the_turning_frame()
    {
        using var kit = new WindowTestKit();
        kit.Frames(1);
        var go = new GameObject("Frames", typeof(RectTransform));
        var img = go.AddComponent<Image>();
        go.SetActive(false);
        var t = go.AddComponent<Sprite_EasyTween>();
        t.Sprite = new List<Engine.Rendering.Sprite?> { TestSprites.Make("1"), TestSprites.Make("2"), TestSprites.Make("3") };
        t.time = 2 * WindowTestKit.Dt; t.Type = AnimatorType.往返循环;
        go.SetActive(true);
        var seq = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            kit.Frames(1);
            seq.Add(img.Sprite!.Name);
        }
        var d = Distinct(seq);
        // Seven entries cover a turn at both ends: 3 is followed by 2, and 1 by 2 again.
        Assert.Equal("1,2,3,2,1,2,3", string.Join(",", d.Take(7)));
    }

    [Fact]
    public void A_stepper_with_nothing_to_show_logs_and_stays_stopped()
    {
        using var kit = new WindowTestKit();
        kit.Frames(1);
        var go = new GameObject("Empty", typeof(RectTransform));
        go.AddComponent<Label>();
        go.SetActive(false);
        var t = go.AddComponent<Text_EasyTween>();
        // An endless mode is chosen so that a tween which did start would still be running after
        // 10 frames.
        t.Type = AnimatorType.往返循环;
        go.SetActive(true);
        kit.Frames(10);
        Assert.True(t.isEnd);
        Assert.Contains(kit.Errors, e => e.Contains("nothing to show"));
    }
}
