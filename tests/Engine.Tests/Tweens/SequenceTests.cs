/*
 * Tests Sequence by placing child tweens and callbacks on its timeline and stepping a private
 * TweenRunner by hand, with no host or world. The children mostly move the shared _pos, so its
 * value shows which child wrote last and how far it got. Only the outermost sequence is added to
 * the runner; it advances its children itself. Covered are placement, callback order, long frames,
 * overlap, loops, killing, nesting and restart.
 */
using System.Numerics;
using Engine.Tweens;

namespace Engine.Tests.Tweens;

public class SequenceTests
{
    private readonly TweenRunner _runner = new();
    private Vector3 _pos;

    /// <summary>
    /// The tween is not added to _runner: the caller hands it to a sequence. The ease is linear so
    /// that expected positions are simple proportions.
    /// </summary>
    private Vector3Tween Move(Vector3 to, float duration, Axis axes = Axis.All) =>
        new Vector3Tween(() => _pos, v => _pos = v, to, duration, axes).SetEase(Ease.Linear);

    /// <summary>
    /// Rounds to whole 0.05 s frames, since a plain cast could drop a frame when the division comes
    /// out just below a whole number.
    /// </summary>
    private void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / 0.05f);
        for (int i = 0; i < frames; i++) _runner.Advance(0.05f, 0.05f);
    }

    [Theory]
    [InlineData(0.2f, 0f, 0f)]     // before the inserted move
    [InlineData(0.5f, 2.05f, -3.85f)] // half way to (4.1, -7.7)
    [InlineData(0.75f, 4.1f, -7.7f)]
    [InlineData(1.25f, 2.05f, -3.85f)] // half way back: the appended move starts where the first ended
    [InlineData(2.0f, 0f, 0f)]
    public void Insert_at_a_time_then_append_a_return(float time, float x, float y)
    {
        _pos = Vector3.Zero;
        var s = _runner.Add(new Sequence());
        s.Insert(0.25f, Move(new Vector3(4.1f, -7.7f, 0f), 0.5f));
        s.Append(Move(Vector3.Zero, 1f));
        // The insert covers 0.25 to 0.75 s and the append starts at that end, so the total is 0.75
        // + 1 = 1.75 s. At 1.25 s the return is half done: 4.1 / 2 = 2.05.
        Assert.Equal(1.75f, s.Duration, 4);
        Run(time);
        Assert.Equal(x, _pos.X, 3);
        Assert.Equal(y, _pos.Y, 3);
    }

    [Fact]
    public void Callbacks_run_in_timeline_order_once_each()
    {
        var order = new List<string>();
        _pos = Vector3.Zero;
        var s = _runner.Add(new Sequence());
        s.AppendCallback(() => order.Add("start"));
        s.Append(Move(new Vector3(1f, 0f, 0f), 0.5f).OnComplete(() => order.Add("move1 done")));
        s.AppendCallback(() => order.Add("after move1"));
        // Added after the callback at 0.5 s but due at 0.25 s, so it must run first: time decides
        // the order. Steps that share a time, such as those at 0.5 s, run in the order they were
        // added.
        s.InsertCallback(0.25f, () => order.Add("at 0.25"));
        s.Append(Move(new Vector3(2f, 0f, 0f), 0.5f).OnStart(() => order.Add("move2 start")));
        s.AppendCallback(() => order.Add("end"));
        s.OnComplete(() => order.Add("sequence done"));
        Run(3f);
        Assert.Equal(new[] { "start", "at 0.25", "move1 done", "after move1", "move2 start", "end", "sequence done" }, order);
        Assert.Equal(2f, _pos.X, 3);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void One_long_frame_passes_every_step_in_order()
    {
        var order = new List<string>();
        _pos = Vector3.Zero;
        var s = _runner.Add(new Sequence());
        s.Append(Move(new Vector3(0f, 10f, 0f), 1f, Axis.Y));
        s.AppendCallback(() => order.Add($"y={_pos.Y}"));
        s.Append(Move(new Vector3(5f, 0f, 0f), 1f, Axis.X));
        s.AppendCallback(() => order.Add($"x={_pos.X}"));
        // A single 10 s step covers the whole 2 s sequence. The callbacks record _pos as they run,
        // so each move must have reached its end before the callback behind it is called.
        _runner.Advance(10f, 10f);
        Assert.Equal(new[] { "y=10", "x=5" }, order);
        Assert.Equal(new Vector3(5f, 10f, 0f), _pos);
    }

    [Fact]
    public void Join_runs_beside_the_last_appended_tween()
    {
        float a = 0f, b = 0f;
        var s = _runner.Add(new Sequence());
        s.Append(new FloatTween(() => a, v => a = v, 10f, 1f).SetEase(Ease.Linear));
        // Join starts at the start of the last appended tween, not at its end. After 0.5 s, a is
        // at 10 × 0.5 = 5 and b at 20 × 0.25 = 5; the longer child sets the duration of 2 s.
        s.Join(new FloatTween(() => b, v => b = v, 20f, 2f).SetEase(Ease.Linear));
        Run(0.5f);
        Assert.Equal(5f, a, 3);
        Assert.Equal(5f, b, 3);
        Assert.Equal(2f, s.Duration, 4);
    }

    [Fact]
    public void Where_children_overlap_the_later_placed_one_wins()
    {
        _pos = Vector3.Zero;
        var s = _runner.Add(new Sequence());
        s.Append(Move(new Vector3(10f, 0f, 0f), 1f));
        // Both moves end at 1 s and write the same value, so the result shows whose write comes
        // last.
        s.Insert(0.5f, Move(new Vector3(-10f, 0f, 0f), 0.5f));
        Run(1.5f);
        Assert.Equal(-10f, _pos.X, 3);
    }

    [Fact]
    public void Killing_the_target_kills_the_sequence_that_moves_it()
    {
        var target = new object();
        bool called = false;
        _pos = Vector3.Zero;
        var s = _runner.Add(new Sequence());
        // The target is set on the child only, yet killing it counts as one kill and stops the
        // whole sequence, including the callback still to come.
        s.Append(Move(new Vector3(10f, 0f, 0f), 1f).SetTarget(target));
        s.AppendCallback(() => called = true);
        Run(0.5f);
        Assert.Equal(1, _runner.Kill(target));
        Run(2f);
        Assert.False(called);
        Assert.Equal(5f, _pos.X, 3);
    }

    [Fact]
    public void A_looping_sequence_restarts_its_children_and_callbacks()
    {
        int calls = 0;
        _pos = Vector3.Zero;
        var s = _runner.Add(new Sequence());
        s.AppendCallback(() => calls++);
        // From fixes the start at zero, so a new pass does not begin at the 10 where the last one
        // ended.
        s.Append(Move(new Vector3(10f, 0f, 0f), 1f).From(Vector3.Zero));
        s.SetLoops(3);
        // At 1.5 s the second pass is half done: the callback at its start has run twice and x is
        // 5.
        Run(1.5f);
        Assert.Equal(2, calls);
        Assert.Equal(5f, _pos.X, 3);
        Run(5f);
        Assert.Equal(3, calls);
        Assert.Equal(10f, _pos.X, 3);
    }

    [Fact]
    public void A_started_sequence_refuses_changes_and_a_tween_joins_only_one_sequence()
    {
        Log.ToConsole = false;
        var t = Move(Vector3.One, 1f);
        var s1 = _runner.Add(new Sequence()).Append(t);
        // The tween already belongs to s1, so this append is refused and s2 stays empty.
        var s2 = _runner.Add(new Sequence()).Append(t);
        Assert.Equal(1, s1.ChildCount);
        Assert.Equal(0, s2.ChildCount);
        Run(0.1f);
        // The sequence has been advanced once, so the append is ignored without an exception and
        // the child count stays at 1.
        s1.Append(Move(Vector3.Zero, 1f));
        Assert.Equal(1, s1.ChildCount);
    }

    [Fact]
    public void A_delayed_call_runs_once_after_its_delay()
    {
        int calls = 0;
        var s = _runner.Add(new Sequence()).AppendInterval(0.5f).AppendCallback(() => calls++);
        Run(0.45f);
        Assert.Equal(0, calls);
        // Two more frames take the clock from 0.45 to 0.55 s, across the 0.5 s mark.
        Run(0.1f);
        Assert.Equal(1, calls);
        Run(1f);
        Assert.Equal(1, calls);
        Assert.False(s.IsActive);
    }

    /// <summary>
    /// The second pass runs backwards: at 1.75 s it is 0.75 done, so x is 10 × (1 - 0.75) = 2.5. At
    /// 2.5 s both passes are over and x rests at the start.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5f)]
    [InlineData(1.5f, 5f)]
    [InlineData(1.75f, 2.5f)]
    [InlineData(2.5f, 0f)]
    public void A_yoyo_sequence_plays_its_children_back(float time, float expected)
    {
        _pos = Vector3.Zero;
        var s = _runner.Add(new Sequence());
        s.Append(Move(new Vector3(10f, 0f, 0f), 1f));
        s.SetLoops(2, LoopType.Yoyo);
        Run(time);
        Assert.Equal(expected, _pos.X, 3);
    }

    [Fact]
    public void Nested_sequences_and_a_restart_run_everything_again()
    {
        var order = new List<string>();
        _pos = Vector3.Zero;
        var inner = new Sequence();
        inner.AppendCallback(() => order.Add("inner start"));
        inner.Append(Move(new Vector3(4f, 0f, 0f), 0.5f));
        inner.AppendCallback(() => order.Add("inner end"));
        // Without auto-kill the finished sequence stays usable, which the Restart below relies on.
        var outer = _runner.Add(new Sequence()).SetAutoKill(false);
        outer.AppendCallback(() => order.Add("outer start"));
        outer.Append(inner);
        outer.AppendCallback(() => order.Add("outer end"));
        Run(0.25f);
        Assert.Equal(2f, _pos.X, 3);
        Run(1f);
        Assert.Equal(new[] { "outer start", "inner start", "inner end", "outer end" }, order);
        outer.Restart();
        // Restart puts the start value back at once, before the next frame is run.
        Assert.Equal(0f, _pos.X, 3);
        Run(1f);
        // Four entries per run, twice: the nested callbacks must be armed again too.
        Assert.Equal(8, order.Count);
        Assert.Equal(4f, _pos.X, 3);
    }
}
