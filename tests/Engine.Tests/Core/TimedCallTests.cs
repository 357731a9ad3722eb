/*
 * Checks when calls scheduled by name run, repeat and are cancelled, using frames of 0.1 s. Ticker
 * has the operations to be called, which add "name@frame" to its static Runs list, and an Update
 * that hands the frame count to a script. For the table-driven test a script from Scripts
 * schedules or cancels calls at chosen frames, and the joined Runs text is compared with the
 * expected one. The other two tests schedule directly and leave the script unset.
 */
namespace Engine.Tests.Core;

/// <summary>Named operations that note the frame they ran in.</summary>
public sealed class Ticker : Behaviour
{
    public static readonly List<string> Runs = new();
    /// <summary>
    /// Null in tests that need no script; Update then does nothing.
    /// </summary>
    public Action<int, Ticker>? Script;
    public void A() => Runs.Add($"A@{Time.FrameCount}");
    public void B() => Runs.Add($"B@{Time.FrameCount}");
    /// <summary>
    /// Private on purpose of the test: a call scheduled by name must find it too.
    /// </summary>
    private void Hidden() => Runs.Add($"Hidden@{Time.FrameCount}");
    public void Boom() => throw new InvalidOperationException("boom");
    protected override void Update() => Script?.Invoke(Time.FrameCount, this);
}

[Collection("Sequential")]
public sealed class TimedCallTests : WorldTest
{
    public TimedCallTests()
    {
        Ticker.Runs.Clear();
        Host.FrameTime = 0.1f;
    }

    // Each script runs in the ticker's Update of every frame (frame 0 = set-up before the first frame).
    private static readonly Dictionary<string, Action<int, Ticker>> Scripts = new()
    {
        ["delay 0.25 s"] = (f, t) => { if (f == 0) t.Invoke("A", 0.25f); },
        ["0 s from Update runs in the next frame"] = (f, t) => { if (f == 2) t.Invoke("A", 0f); },
        ["repeating, first 0.1 s, every 0.2 s"] = (f, t) => { if (f == 0) t.InvokeRepeating("A", 0.1f, 0.2f); },
        ["repeating faster than frames catches up"] = (f, t) => { if (f == 0) t.InvokeRepeating("A", 0f, 0.05f); },
        ["cancelled before it runs"] = (f, t) => { if (f == 0) t.Invoke("A", 0.2f); if (f == 1) t.CancelInvoke("A"); },
        ["cancel one name keeps the others"] = (f, t) =>
        {
            if (f == 0) { t.Invoke("A", 0.2f); t.Invoke("B", 0.2f); }
            // Both calls were due at 0.2 s, in frame 2; only B is left by then.
            if (f == 1) t.CancelInvoke("A");
        },
        ["cancel all"] = (f, t) =>
        {
            if (f == 0) { t.Invoke("A", 0.2f); t.InvokeRepeating("B", 0.2f, 0.1f); }
            // B would be due again at 0.3 s, in this same frame, yet the expected text has no B@3:
            // the cancel made in Update takes effect first.
            if (f == 3) t.CancelInvoke();
        },
        ["survives deactivation"] = (f, t) => { if (f == 0) { t.Invoke("A", 0.2f); t.GameObject.SetActive(false); } },
        ["dies with destroy"] = (f, t) => { if (f == 0) t.Invoke("A", 0.2f); if (f == 1) GameObject.Destroy(t.GameObject); },
        ["time scale 0 freezes delays but not 0 s"] = (f, t) =>
        {
            if (f == 0) { Time.TimeScale = 0f; t.Invoke("A", 0.1f); }
            // Game time never moves here, so A's 0.1 s is never reached, while a delay of 0 needs
            // no time to pass and runs in frame 3.
            if (f == 2) t.Invoke("B", 0f);
        },
        ["time scale 2 halves the wait"] = (f, t) => { if (f == 0) { Time.TimeScale = 2f; t.Invoke("A", 0.4f); } },
        ["due calls run in due order"] = (f, t) => { if (f == 0) { t.Invoke("A", 0.3f); t.Invoke("B", 0.25f); } },
        ["private handlers are callable"] = (f, t) => { if (f == 0) t.Invoke("Hidden", 0.1f); },
    };

    /// <summary>
    /// A row holds the script's key, the frames to run and the expected runs. In the catch-up row,
    /// calls are due at 0, 0.05 and 0.1 s by the end of frame 1, which makes three runs, then at
    /// 0.15 and 0.2 s in frame 2, which makes two.
    /// </summary>
    [Theory]
    [InlineData("delay 0.25 s", 5, "A@3")]
    [InlineData("0 s from Update runs in the next frame", 5, "A@3")]
    [InlineData("repeating, first 0.1 s, every 0.2 s", 6, "A@1 A@3 A@5")]
    [InlineData("repeating faster than frames catches up", 2, "A@1 A@1 A@1 A@2 A@2")]
    [InlineData("cancelled before it runs", 5, "")]
    [InlineData("cancel one name keeps the others", 5, "B@2")]
    [InlineData("cancel all", 6, "A@2 B@2")]
    [InlineData("survives deactivation", 4, "A@2")]
    [InlineData("dies with destroy", 5, "")]
    [InlineData("time scale 0 freezes delays but not 0 s", 6, "B@3")]
    [InlineData("time scale 2 halves the wait", 4, "A@2")]
    [InlineData("due calls run in due order", 4, "B@3 A@3")]
    [InlineData("private handlers are callable", 3, "Hidden@1")]
    public void Timed_calls_run_when_due(string script, int frames, string expected)
    {
        var t = new GameObject("ticker").AddComponent<Ticker>();
        t.Script = Scripts[script];
        // No Update has run yet, so the step for frame 0 is called by hand; the frames that follow
        // pass 1 and up.
        t.Script(0, t);
        Host.RunFrames(frames);
        Assert.Equal(expected, string.Join(" ", Ticker.Runs));
        Assert.Empty(Errors);
    }

    [Fact]
    public void IsInvoking_tracks_pending_calls_by_name()
    {
        var t = new GameObject("ticker").AddComponent<Ticker>();
        // 0.15 s is first passed in frame 2, so after two frames this single call is used up while
        // the repeating B is still pending.
        t.Invoke("A", 0.15f);
        t.InvokeRepeating("B", 0.1f, 0.1f);
        Assert.True(t.IsInvoking("A"));
        Assert.True(t.IsInvoking());
        Host.RunFrames(2);
        Assert.False(t.IsInvoking("A"));
        Assert.True(t.IsInvoking("B"));
        t.CancelInvoke("B");
        Assert.False(t.IsInvoking());
    }

    [Fact]
    public void A_missing_name_is_logged_and_a_throwing_handler_does_not_stop_the_others()
    {
        var t = new GameObject("ticker").AddComponent<Ticker>();
        t.Invoke("NoSuchOperation", 0f);
        // The unknown name is refused when scheduling, before any frame, and leaves nothing
        // pending.
        Assert.False(t.IsInvoking("NoSuchOperation"));
        Assert.Contains(Errors, e => e.Contains("NoSuchOperation") && e.Contains("ticker"));
        // Clears the first error, so the last check can only be met by what Boom causes.
        Errors.Clear();
        t.Invoke("Boom", 0f);
        // Due at the same time as Boom but scheduled after it, so A runs only if the exception
        // does not end the walk over due calls.
        t.Invoke("A", 0f);
        Host.RunFrames(2);
        Assert.Equal(new[] { "A@1" }, Ticker.Runs);
        Assert.Contains(Errors, e => e.Contains("ticker") && e.Contains("boom"));
    }
}
