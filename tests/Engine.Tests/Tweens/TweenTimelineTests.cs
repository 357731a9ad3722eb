/*
 * Tests the timeline of single tweens: delay, loops, direction, pause, completion, restart and
 * killing. A private TweenRunner is stepped by hand, and most tweens read and write the fields
 * _value or _vec through closures, so a test can also change a value behind a tween's back. The
 * helpers Float and Vec add a linear tween to the runner, which makes expected values simple
 * proportions of elapsed time. Nothing moves until Run or Advance is called.
 */
using System.Numerics;
using Engine.Tweens;

namespace Engine.Tests.Tweens;

public class TweenTimelineTests
{
    private readonly TweenRunner _runner = new();
    private float _value;
    private Vector3 _vec;

    /// <summary>
    /// The start value is not passed in: the tween reads it from _value when it starts, so tests
    /// set the field first.
    /// </summary>
    private FloatTween Float(float end, float duration) =>
        _runner.Add(new FloatTween(() => _value, v => _value = v, end, duration)).SetEase(Ease.Linear);

    private Vector3Tween Vec(Vector3 end, float duration, Axis axes = Axis.All) =>
        _runner.Add(new Vector3Tween(() => _vec, v => _vec = v, end, duration, axes)).SetEase(Ease.Linear);

    /// <summary>Runs whole frames of 1/8 s, a step that adds up exactly in binary (the frames are the clock).</summary>
    private void Run(float seconds, float scale = 1f)
    {
        int frames = (int)MathF.Round(seconds / 0.125f);
        // The first argument is scaled time and the second real time, so a scale of 0 stops only
        // the tweens that follow scaled time.
        for (int i = 0; i < frames; i++) _runner.Advance(0.125f * scale, 0.125f);
    }

    /// <summary>
    /// At exactly 0.5 s the delay has just ended and the value is still 3. At 1.0 s a quarter of
    /// the pass is done: 3 + 7 × 0.25 = 4.75.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 3f)]   // in the delay: untouched
    [InlineData(0.5f, 3f)]
    [InlineData(1.0f, 4.75f)]   // 0.5 s of 2 s from 3 to 10
    [InlineData(1.5f, 6.5f)]
    [InlineData(2.5f, 10f)]
    [InlineData(4.0f, 10f)]
    public void A_delayed_value_tween_at_chosen_times(float time, float expected)
    {
        _value = 3f;
        Float(10f, 2f).SetDelay(0.5f);
        Run(time);
        Assert.Equal(expected, _value, 3);
    }

    [Fact]
    public void The_start_value_is_read_when_the_delay_ends_and_a_completed_tween_is_removed()
    {
        _value = 0f;
        bool completed = false;
        var t = Float(10f, 1f).SetDelay(1f).OnComplete(() => completed = true);
        Run(0.5f);
        _value = 6f; // someone else moved it during the delay
        Run(1f);     // 0.5 s into the pass
        // Half way from 6 to 10 is 8; a start value read at creation would give 5.
        Assert.Equal(8f, _value, 3);
        Run(1f);
        Assert.True(completed);
        Assert.False(t.IsActive);
        Assert.Equal(0, _runner.Count);
    }

    /// <summary>
    /// Yoyo at 2.25 s is a quarter into its third pass, forwards again, so 2.5. Incremental starts
    /// a pass where the last one ended: 10 + 5 = 15 at 1.5 s.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1.5f, 5f)]
    [InlineData(LoopType.Restart, 3.0f, 10f)]
    [InlineData(LoopType.Yoyo, 0.5f, 5f)]
    [InlineData(LoopType.Yoyo, 1.5f, 5f)]
    [InlineData(LoopType.Yoyo, 1.75f, 2.5f)]
    [InlineData(LoopType.Yoyo, 2.25f, 2.5f)]
    [InlineData(LoopType.Yoyo, 3.0f, 10f)]
    [InlineData(LoopType.Incremental, 1.5f, 15f)]
    [InlineData(LoopType.Incremental, 3.0f, 30f)]
    public void Three_loops(LoopType type, float time, float expected)
    {
        _value = 0f;
        int steps = 0;
        Float(10f, 1f).SetLoops(3, type).OnStepComplete(() => steps++);
        Run(time);
        Assert.Equal(expected, _value, 3);
        // The cast counts whole passes: 1.75 s gives 1, and 3.0 s gives 3, so the last pass must
        // report its step too.
        Assert.Equal((int)time, steps);
    }

    [Fact]
    public void Endless_loops_never_complete()
    {
        _value = 0f;
        var t = Float(10f, 1f).SetLoops(-1, LoopType.Yoyo);
        // After 100 whole passes the 101st runs forwards, so half a second into it the value is 5,
        // not on its way back.
        Run(100.5f);
        Assert.True(t.IsActive);
        Assert.False(t.IsComplete);
        Assert.Equal(5f, _value, 3);
    }

    /// <summary>
    /// Ten passes are over at 10.25 s and the eleventh runs forwards, so it ends at 10. At 11.25 s
    /// the twelfth runs backwards and ends at 0.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 10.25f, 10f)]
    [InlineData(LoopType.Yoyo, 10.25f, 10f)]
    [InlineData(LoopType.Yoyo, 11.25f, 0f)]
    public void Completing_an_endless_tween_ends_its_current_pass(LoopType type, float time, float expected)
    {
        _value = 0f;
        bool done = false;
        var t = Float(10f, 1f).SetLoops(-1, type).OnComplete(() => done = true);
        Run(time);
        t.Complete();
        Assert.Equal(expected, _value, 3);
        Assert.True(done);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void An_axis_tween_writes_only_its_axis()
    {
        _vec = new Vector3(1f, 2f, 3f);
        Vec(new Vector3(0f, 12f, 0f), 1f, Axis.Y);
        Run(0.5f);
        // The tween has to read the current vector on each write and replace only Y; writing back
        // a vector stored at the start would undo this change.
        _vec.X = 50f; // moved sideways by other code meanwhile
        Run(0.5f);
        Assert.Equal(new Vector3(50f, 12f, 3f), _vec);
    }

    [Fact]
    public void Relative_and_from_values()
    {
        _value = 4f;
        // Relative makes the end value an offset from the start: 4 + 2 = 6.
        Float(2f, 1f).Relative();
        Run(1f);
        Assert.Equal(6f, _value, 3);

        // From replaces the start, so the value of 6 left by the first tween is ignored, and half
        // way from -10 to 10 is 0.
        Float(10f, 1f).From(-10f);
        Run(0.5f);
        Assert.Equal(0f, _value, 3);
    }

    /// <summary>
    /// From 350 to 10 the short way is +20 degrees, through 360. From 0 to 270 it is -90, so half
    /// way is -45, shown as 315.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 0f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 270f, 0.5f, 315f)]
    [InlineData(90f, 180f, 0.5f, 135f)]
    public void Euler_angles_take_the_short_way(float from, float to, float time, float expected)
    {
        _vec = new Vector3(0f, 0f, from);
        _runner.Add(new EulerTween(() => _vec, v => _vec = v, new Vector3(0f, 0f, to), 1f)).SetEase(Ease.Linear);
        Run(time);
        // The remainder keeps the sign of a negative angle in C#, so 360 is added before the
        // second one. A result a hair below 360 is read as 0 on the next line.
        float shown = ((_vec.Z % 360f) + 360f) % 360f;
        Assert.Equal(expected, shown >= 359.999f ? 0f : shown, 3);
        Run(1f);
        // The final angle must be the number asked for, not an equal turn such as 370 for 10.
        Assert.Equal(to, _vec.Z, 3);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_tweens_but_not_real_time_ones()
    {
        _value = 0f;
        float real = 0f;
        Float(10f, 1f);
        _runner.Add(new FloatTween(() => real, v => real = v, 10f, 1f)).SetEase(Ease.Linear).SetUpdate(true);
        Run(0.5f, scale: 0f);
        Assert.Equal(0f, _value);
        Assert.Equal(5f, real, 3);
    }

    [Fact]
    public void Pause_holds_the_value_and_play_resumes()
    {
        _value = 0f;
        var t = Float(10f, 1f);
        Run(0.5f);
        t.Pause();
        // Five seconds of pause must not count: the next 0.25 s adds just 2.5.
        Run(5f);
        Assert.Equal(5f, _value, 3);
        t.Play();
        Run(0.25f);
        Assert.Equal(7.5f, _value, 3);
    }

    [Fact]
    public void Kill_stops_where_it_is_and_kill_with_complete_jumps_to_the_end()
    {
        var target = new object();
        _value = 0f;
        bool completed = false, killed = false;
        Float(10f, 1f).SetTarget(target).OnComplete(() => completed = true).OnKill(() => killed = true);
        Run(0.5f);
        // A plain kill keeps the current value and runs OnKill but not OnComplete.
        Assert.Equal(1, _runner.Kill(target));
        Run(1f);
        Assert.Equal(5f, _value, 3);
        Assert.False(completed);
        Assert.True(killed);

        Float(20f, 1f).SetTarget(target).OnComplete(() => completed = true);
        Run(0.5f);
        // Completing first writes the end value and runs OnComplete. The tween is gone from the
        // count straight away, without another frame.
        _runner.Kill(target, complete: true);
        Assert.Equal(20f, _value, 3);
        Assert.True(completed);
        Assert.Equal(0, _runner.Count);
    }

    [Fact]
    public void Kill_by_target_leaves_other_targets_alone()
    {
        object a = new(), b = new();
        float other = 0f;
        _value = 0f;
        Float(10f, 1f).SetTarget(a);
        _runner.Add(new FloatTween(() => other, v => other = v, 10f, 1f)).SetTarget(b).SetEase(Ease.Linear);
        // The kill comes before the first frame, so _value must stay exactly 0 while the tween of
        // b runs to its end.
        _runner.Kill(a);
        Run(1f);
        Assert.Equal(0f, _value);
        Assert.Equal(10f, other, 3);
    }

    [Fact]
    public void A_kept_paused_tween_plays_either_way()
    {
        _vec = Vector3.Zero;
        // Paused holds the tween from the start, and without auto-kill it survives its end, so it
        // can be played again in either direction.
        var t = Vec(new Vector3(4f, 0f, 0f), 1f, Axis.X).SetAutoKill(false).Paused();
        Run(0.5f);
        Assert.Equal(0f, _vec.X);
        t.PlayForward();
        Run(2f);
        Assert.Equal(4f, _vec.X, 3);
        Assert.True(t.IsActive);
        t.PlayBackwards();
        // Going back from the end for a quarter of the 1-second pass takes x from 4 to 3. The
        // extra time spent resting at the end must not delay the turn.
        Run(0.25f);
        Assert.Equal(3f, _vec.X, 3);
        t.PlayForward();
        Run(0.25f);
        Assert.Equal(4f, _vec.X, 3);
        t.PlayBackwards();
        // Three seconds are more than the way back needs: the tween stops at its start and stays
        // usable.
        Run(3f);
        Assert.Equal(0f, _vec.X, 3);
        Assert.False(t.IsPlaying);
        t.PlayForward();
        Run(0.5f);
        Assert.Equal(2f, _vec.X, 3);
    }

    [Fact]
    public void Restart_goes_back_to_the_start_value()
    {
        _value = 0f;
        var t = Float(10f, 1f).SetAutoKill(false);
        Run(1.5f);
        Assert.True(t.IsComplete);
        t.Restart();
        // The start value is back at once, before any frame is run.
        Assert.Equal(0f, _value);
        Run(0.5f);
        Assert.Equal(5f, _value, 3);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_tween_carries_on()
    {
        _value = 0f;
        var lines = new List<string>();
        // A named local function, so that the same handler can be removed from the static event in
        // the finally block.
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Error) lines.Add(m); }
        Log.Written += OnLog;
        try
        {
            // The callback throws whenever it is called, yet the value must still arrive at 10 and
            // the message must reach the error log.
            Float(10f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
            Run(1f);
        }
        finally { Log.Written -= OnLog; }
        Assert.Equal(10f, _value, 3);
        Assert.Contains(lines, l => l.Contains("boom"));
    }

    [Fact]
    public void A_tween_made_in_a_callback_moves_from_the_next_frame()
    {
        _value = 0f;
        float second = 0f;
        Float(1f, 0.05f).OnComplete(() =>
            _runner.Add(new FloatTween(() => second, v => second = v, 10f, 0.5f)).SetEase(Ease.Linear));
        // The first tween ends within this frame and its callback adds the second, which must not
        // be advanced by the same step.
        _runner.Advance(0.05f, 0.05f);
        Assert.Equal(0f, second);
        _runner.Advance(0.05f, 0.05f);
        // One frame of 0.05 s out of 0.5 s is a tenth of the way to 10.
        Assert.Equal(1f, second, 3);
        Assert.Equal(1f, _value, 3);
    }

    [Fact]
    public void A_tween_of_a_gone_target_is_dropped()
    {
        var target = new object();
        bool gone = false;
        // The runner asks this function whether a target still exists, so the test can make it
        // vanish by setting a flag.
        _runner.IsTargetGone = o => ReferenceEquals(o, target) && gone;
        _value = 0f;
        Float(10f, 1f).SetTarget(target);
        Run(0.5f);
        gone = true;
        Run(0.5f);
        // The value stays at the 5 reached before the target went: a dropped tween neither writes
        // again nor jumps to its end.
        Assert.Equal(5f, _value, 3);
        Assert.Equal(0, _runner.Count);
    }
}
