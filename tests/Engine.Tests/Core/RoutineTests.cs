using System.Collections;

namespace Engine.Tests.Core;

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
        Log.Add($"step@{Time.FrameCount} in-step={Time.DeltaTime == Time.FixedDeltaTime}");
    }
    public IEnumerator Until() { Note("a"); yield return new WaitUntil(() => Flag); Note("b"); }
    public IEnumerator Inner() { Note("inner1"); yield return null; Note("inner2"); }
    public IEnumerator Nested() { Note("outer1"); yield return Inner(); Note("outer2"); }
    public IEnumerator WaitsForRoutine() { Note("w1"); yield return StartCoroutine(Inner()); Note("w2"); }
    public IEnumerator Throws() { Note("a"); yield return null; throw new InvalidOperationException("routine fault"); }
    public IEnumerator EndOfFrame() { Note("a"); yield return WaitForEndOfFrame.Instance; Note("b"); }
    public IEnumerator WithArg(int n) { Note("arg" + n); yield break; }
}

[Collection("Sequential")]
public sealed class RoutineTests : WorldTest
{
    public RoutineTests() { RoutineHost.Log.Clear(); Host.FrameTime = 0.1f; }

    private RoutineHost Make() => new GameObject("r").AddComponent<RoutineHost>();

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
        Host.RunFrames(6);
        var got = string.Join(" ", RoutineHost.Log);
        Assert.Equal(expected, got);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Routines started without a handle wait like any other, also when their record was used before by one that
    /// ended in another kind of wait or was stopped in the middle of one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Waits))]
    public void A_routine_without_a_handle_waits_the_same_on_a_reused_record(string routine, float timeScale, string expected)
    {
        IEnumerator Body(RoutineHost h, string name) =>
            (IEnumerator)typeof(RoutineHost).GetMethod(name)!.Invoke(h, null)!;
        var used = Make();
        used.Flag = false;
        // Records left in every state: ended after a wait for another routine, stopped in a seconds wait and in a
        // condition wait.
        used.StartCoroutineWithoutHandle(Body(used, "WaitsForRoutine"));
        used.StartCoroutineWithoutHandle(Body(used, "Seconds"));
        used.StartCoroutineWithoutHandle(Body(used, "Until"));
        Host.RunFrames(2);
        used.GameObject.SetActive(false);
        Host.RunFrame();
        RoutineHost.Log.Clear();
        var start = Time.FrameCount;
        var r = Make();
        Time.TimeScale = timeScale;
        r.StartCoroutineWithoutHandle(Body(r, routine));
        Host.RunFrames(6);
        var got = string.Join(" ", RoutineHost.Log.Select(e =>
        {
            var at = e.LastIndexOf('@');
            var rest = e[(at + 1)..];
            var frame = rest.Split(' ')[0];
            return e[..(at + 1)] + (int.Parse(frame) - start) + rest[frame.Length..];
        }));
        Assert.Equal(expected, got);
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
            foreach (var b in bodies) { ((CountDown)b).Left = 3; r.StartCoroutineWithoutHandle(b); }
            Host.RunFrames(5);
        }
        Round();
        Assert.Equal(0, TestSupport.AllocationMeter.Quietest(Round));
    }

    private sealed class CountDown : IEnumerator
    {
        public int Left;
        public CountDown(int n) { Left = n; }
        public object? Current => null;
        public bool MoveNext() => Left-- > 0;
        public void Reset() { }
    }

    [Fact]
    public void WaitUntil_checks_once_per_frame_until_true()
    {
        var r = Make();
        r.StartCoroutine(r.Until());
        Host.RunFrames(2);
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
        Assert.Single(RoutineHost.Log);
        Assert.Contains(Errors, e => e.Contains("inactive"));
    }
}
