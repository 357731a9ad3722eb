/*
 * Checks when coroutines resume and how they end, by running headless frames of 0.1 s and
 * comparing logged text. RoutineHost supplies the bodies, which append "label@frame" to its static
 * Log; a test starts one, runs some frames and compares the log with what it expects. A body runs
 * to its first yield inside the start call, so its first entry carries the frame count at the
 * moment of starting, 0 in a fresh world. Starts without a handle get their own tests, because
 * their records come from a free list and are reused. Log and World are static, so the tests share
 * one non-parallel collection.
 */
using System.Reflection;
using System.Collections;

namespace Engine.Tests.Core;

/// <summary>
/// The iterator methods are also found by name, from the rows of Waits and through
/// StartCoroutine(string), so renaming one breaks tests without a compile error.
/// </summary>
public sealed class RoutineHost : Behaviour
{
    public static readonly List<string> Log = new();
    public bool Flag;
    private static void Note(string s) => Log.Add($"{s}@{Time.FrameCount}");

    public IEnumerator Frames() { Note("a"); yield return null; Note("b"); yield return null; Note("c"); }
    public IEnumerator Seconds() { Note("a"); yield return new WaitForSeconds(0.25f); Note("b"); }
    public IEnumerator Realtime() { Note("a"); yield return new WaitForSecondsRealtime(0.25f); Note("b"); }
    public IEnumerator Step()
    {
        Note("a");
        yield return WaitForFixedStep.Instance;
        // Unlike the other entries this one has text after the frame number, which the frame
        // arithmetic in the reused-record test has to carry over.
        Log.Add($"step@{Time.FrameCount} in-step={Time.DeltaTime == Time.FixedDeltaTime}");
    }
    /// <summary>
    /// The predicate reads Flag afresh at each check, so a test can set it between two frames.
    /// </summary>
    public IEnumerator Until() { Note("a"); yield return new WaitUntil(() => Flag); Note("b"); }
    public IEnumerator Inner() { Note("inner1"); yield return null; Note("inner2"); }
    public IEnumerator Nested() { Note("outer1"); yield return Inner(); Note("outer2"); }
    /// <summary>
    /// Nested yields the bare enumerator; here Inner becomes a routine of its own, with a handle,
    /// and the outer body waits for that handle.
    /// </summary>
    public IEnumerator WaitsForRoutine() { Note("w1"); yield return StartCoroutine(Inner()); Note("w2"); }
    public IEnumerator Throws() { Note("a"); yield return null; throw new InvalidOperationException("routine fault"); }
    public IEnumerator EndOfFrame() { Note("a"); yield return WaitForEndOfFrame.Instance; Note("b"); }
    public IEnumerator WithArg(int n) { Note("arg" + n); yield break; }
}

[Collection("Sequential")]
public sealed class RoutineTests : WorldTest
{
    /// <summary>
    /// Runs after the base constructor, which set 0.02 s a frame. With 0.1 s a wait of 0.25 s is
    /// first over in frame 3, at 0.3 s.
    /// </summary>
    public RoutineTests() { RoutineHost.Log.Clear(); Host.FrameTime = 0.1f; }

    private RoutineHost Make() => new GameObject("r").AddComponent<RoutineHost>();

    /// <summary>
    /// A row holds the method name on RoutineHost, the time scale and the expected log. At scale
    /// 0.5 a frame adds 0.05 s of game time, so 0.25 s takes five frames. The rows with scale 0
    /// show waits that go on while game time stands still.
    /// </summary>
    public static IEnumerable<object[]> Waits() => new[]
    {
        new object[] { "Frames", 0f, "a@0 b@1 c@2" },
        new object[] { "Seconds", 1f, "a@0 b@3" },
        // Half speed stretches game-time waits only.
        new object[] { "Seconds", 0.5f, "a@0 b@5" },
        new object[] { "Realtime", 0f, "a@0 b@3" },
        new object[] { "Step", 1f, "a@0 step@1 in-step=True" },
        new object[] { "Nested", 1f, "outer1@0 inner1@0 inner2@1 outer2@1" },
        new object[] { "WaitsForRoutine", 1f, "w1@0 inner1@0 inner2@1 w2@1" },
        // Started outside a frame: resumes at the end of the next one.
        new object[] { "EndOfFrame", 1f, "a@0 b@1" },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_kind_resumes_when_it_should(string routine, float timeScale, string expected)
    {
        var r = Make();
        Time.TimeScale = timeScale;
        r.StartCoroutine(routine);
        // The latest resume expected is in frame 5; one frame more would show a body that runs on
        // when it should have ended.
        Host.RunFrames(6);
        var got = string.Join(" ", RoutineHost.Log);
        Assert.Equal(expected, got);
        Assert.Empty(Errors);
    }

    /// <summary>The leftover records a routine without a handle can be started on: how the last one left it.</summary>
    public static readonly string[] Leftovers = { "ended after waiting for another routine", "stopped in a seconds wait",
        "stopped in a condition wait" };

    /// <summary>
    /// Crosses the 8 wait rows with the 3 leftovers, giving 24 cases.
    /// </summary>
    public static IEnumerable<object[]> WaitsOnLeftovers() =>
        from w in Waits() from left in Leftovers select new[] { w[0], w[1], w[2], left };

    /// <summary>
    /// Reads the private list by reflection, so renaming the field _free or changing its type fails
    /// here at run time only.
    /// </summary>
    private static int FreeRecords() =>
        ((List<Routine>)typeof(Routines).GetField("_free", BindingFlags.NonPublic | BindingFlags.Instance)!
            .GetValue(World.Routines)!).Count;

    /// <summary>
    /// Routines started without a handle wait like any other, also on a record used before by one that ended after
    /// waiting for another routine or was stopped in the middle of a wait: one leftover record a row, and the routine
    /// under test is the one started on it.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaitsOnLeftovers))]
    public void A_routine_without_a_handle_waits_the_same_on_a_reused_record(string routine, float timeScale,
        string expected, string leftover)
    {
        // Calling an iterator method runs none of its body; that begins when the routine is
        // started.
        IEnumerator Body(RoutineHost h, string name) =>
            (IEnumerator)typeof(RoutineHost).GetMethod(name)!.Invoke(h, null)!;
        var used = Make();
        used.Flag = false;
        // The switch follows the order of Leftovers, so a new or moved text there needs its arm
        // here. The last arm takes any other index.
        used.StartCoroutineWithoutHandle(Body(used, Array.IndexOf(Leftovers, leftover) switch
        {
            0 => "WaitsForRoutine", 1 => "Seconds", _ => "Until",
        }));
        var free = FreeRecords(); // records other tests left free stay below it
        // Two frames let WaitsForRoutine end (in frame 1) but leave the 0.25 s wait and the
        // condition wait pending, so deactivating the object stops those two in the middle.
        Host.RunFrames(2);
        used.GameObject.SetActive(false);
        Host.RunFrame();
        // Exactly one record came back. The Inner that WaitsForRoutine started has a handle and
        // adds none to the list.
        Assert.Equal(free + 1, FreeRecords());
        RoutineHost.Log.Clear();
        // The world has already run three frames, so expected frames count from here.
        var start = Time.FrameCount;
        var r = Make();
        // Set only now, so that the preparation above ran at the scale the world began with.
        Time.TimeScale = timeScale;
        r.StartCoroutineWithoutHandle(Body(r, routine));
        Assert.Equal(free, FreeRecords()); // started on the leftover (the last one freed)
        Host.RunFrames(6);
        var got = string.Join(" ", RoutineHost.Log.Select(e =>
        {
            // With start 3, "step@4 in-step=True" splits into "step@", "4" and " in-step=True",
            // and is put together again as "step@1 in-step=True".
            var at = e.LastIndexOf('@');
            var rest = e[(at + 1)..];
            var frame = rest.Split(' ')[0];
            return e[..(at + 1)] + (int.Parse(frame) - start) + rest[frame.Length..];
        }));
        Assert.Equal(expected, got);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// A routine's handle stays its own: after it has ended, routines without a handle started and run later never
    /// take its record, so the handle still reads done and a routine yielding it resumes at once.
    /// </summary>
    [Fact]
    public void A_held_handle_stays_done_while_routines_without_a_handle_come_and_go()
    {
        var r = Make();
        var handle = r.StartCoroutine(r.Frames());
        Host.RunFrames(4);
        Assert.True(handle.IsDone);
        var bodies = new List<CountDown>();
        // Later rounds can reuse what the bodies of earlier rounds gave back, which is when a
        // wrongly recycled handle would show.
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < 3; i++) { var b = new CountDown(4); bodies.Add(b); r.StartCoroutineWithoutHandle(b); }
            Host.RunFrame();
            Assert.True(handle.IsDone, $"round {round}: the handle reads running again");
            var seen = new List<string>();
            IEnumerator WaitsForHandle()
            {
                seen.Add($"before@{Time.FrameCount}");
                yield return handle;
                seen.Add($"after@{Time.FrameCount}");
            }
            r.StartCoroutine(WaitsForHandle());
            // Checked before another frame runs: both entries must come from within the start
            // call, since the handle was already done.
            Assert.Equal(new[] { $"before@{Time.FrameCount}", $"after@{Time.FrameCount}" }, seen);
            // A CountDown of 4 needs five MoveNext calls. The start, the frame above and these six
            // give more than enough.
            Host.RunFrames(6);
            Assert.True(handle.IsDone);
        }
        Assert.All(bodies, b => Assert.True(b.Left < 0, "a routine without a handle did not run to its end"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_routine_without_a_handle_started_after_others_ended_allocates_only_its_body()
    {
        var r = Make();
        var bodies = new List<IEnumerator>();
        for (var i = 0; i < 8; i++) bodies.Add(new CountDown(3));
        void Round()
        {
            // Left stands at -1 after a run, so without the reset the body would end at its first
            // MoveNext and the round would test nothing.
            foreach (var b in bodies) { ((CountDown)b).Left = 3; r.StartCoroutineWithoutHandle(b); }
            Host.RunFrames(5);
        }
        // An unmeasured round first, so that the records needed by eight routines at once exist
        // before allocations are counted.
        Round();
        Assert.Equal(0, TestSupport.AllocationMeter.Quietest(Round));
    }

    /// <summary>
    /// A hand-written body whose object can be run again, which an iterator method does not allow.
    /// A null Current means waiting one frame.
    /// </summary>
    private sealed class CountDown : IEnumerator
    {
        public int Left;
        public CountDown(int n) { Left = n; }
        public object? Current => null;
        /// <summary>
        /// Counts down even on the call that returns false, so CountDown(3) gives true three times
        /// and ends with Left at -1. A negative Left therefore means it ran to its end.
        /// </summary>
        public bool MoveNext() => Left-- > 0;
        public void Reset() { }
    }

    [Fact]
    public void WaitUntil_checks_once_per_frame_until_true()
    {
        var r = Make();
        r.StartCoroutine(r.Until());
        Host.RunFrames(2);
        // Set between frames 2 and 3, so the check in frame 3 is the first to see it.
        r.Flag = true;
        Host.RunFrames(2);
        Assert.Equal(new[] { "a@0", "b@3" }, RoutineHost.Log);
    }

    [Fact]
    public void Deactivation_stops_routines_for_good_and_a_disabled_component_keeps_them()
    {
        var r = Make();
        var routine = r.StartCoroutine(r.Frames());
        r.Enabled = false;
        Host.RunFrame();
        Assert.Equal(new[] { "a@0", "b@1" }, RoutineHost.Log);
        r.GameObject.SetActive(false);
        // True at once, with no frame in between; activating the object again does not bring "c"
        // back.
        Assert.True(routine.IsDone);
        r.GameObject.SetActive(true);
        Host.RunFrames(3);
        Assert.Equal(new[] { "a@0", "b@1" }, RoutineHost.Log);
    }

    [Fact]
    public void Stop_one_stop_all_and_destroy_end_routines()
    {
        var r = Make();
        var one = r.StartCoroutine(r.Frames());
        r.StopCoroutine(one);
        Host.RunFrame();
        Assert.Equal(new[] { "a@0" }, RoutineHost.Log);
        r.StartCoroutine(r.Seconds());
        r.StopAllCoroutines();
        var last = r.StartCoroutine(r.Frames());
        GameObject.Destroy(r.GameObject);
        Host.RunFrames(3);
        Assert.True(last.IsDone);
        // Destroy waits for the end of frame 2, so that frame's routine phase still ran.
        Assert.Equal(new[] { "a@0", "a@1", "a@1", "b@2" }, RoutineHost.Log);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ends_alone()
    {
        var r = Make();
        // Started before the good one, so the fault in frame 1 comes up while another routine is
        // still waiting for its turn.
        var bad = r.StartCoroutine(r.Throws());
        var good = r.StartCoroutine(r.Frames());
        Host.RunFrames(3);
        Assert.True(bad.IsDone);
        Assert.Contains("c@2", RoutineHost.Log);
        Assert.Contains(Errors, e => e.Contains("routine fault") && e.Contains("r (RoutineHost)"));
        Assert.True(good.IsDone);
    }

    [Fact]
    public void Routines_start_by_name_with_an_argument_and_refuse_an_inactive_object()
    {
        var r = Make();
        r.StartCoroutine("WithArg", 7);
        Assert.Equal(new[] { "arg7@0" }, RoutineHost.Log);
        r.GameObject.SetActive(false);
        var refused = r.StartCoroutine(r.Frames());
        Assert.True(refused.IsDone);
        // The refused body never reached its first note; the only entry is still the one from
        // WithArg.
        Assert.Single(RoutineHost.Log);
        Assert.Contains(Errors, e => e.Contains("inactive"));
    }
}
