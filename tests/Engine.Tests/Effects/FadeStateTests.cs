/*
 * Checks FadeState by stepping it with chosen deltas, so the alpha after each step can be worked
 * out by hand. Start takes a colour, two alphas, a duration and a completion call; Step advances
 * the time, updates Alpha and makes that call on reaching the end. The call therefore runs inside
 * Step, and the tests cover what it may do there: start another fade, or throw.
 */
using Engine.Effects;

namespace Engine.Tests.Effects;

public class FadeStateTests
{
    [Fact]
    public void Opacity_runs_linearly_and_the_completion_call_runs_once_at_the_end()
    {
        var fade = new FadeState();
        int done = 0;
        fade.Start(new Color(0, 0, 0, 1), 0f, 1f, 1f, () => done++);
        var alphas = new List<float>();
        for (int f = 0; f < 6; f++) { fade.Step(0.25f); alphas.Add(fade.Alpha); }
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f, 1f, 1f }, alphas);
        Assert.Equal(1, done);
        Assert.False(fade.IsFading);
    }

    [Fact]
    public void A_fade_started_from_the_completion_call_runs_and_a_replaced_fade_never_completes()
    {
        var fade = new FadeState();
        var log = new List<string>();
        fade.Start(new Color(0, 0, 0, 1), 0f, 1f, 0.5f, () =>
        {
            log.Add("out");
            fade.Start(new Color(0, 0, 0, 1), 1f, 0f, 0.5f, () => log.Add("in"));
        });
        // Ends the first fade and, through its completion call, starts the second inside the same
        // Step. Finishing the first must not wipe out the second, which then goes from 1 to 0.5 in
        // 0.25 s of its 0.5 s.
        fade.Step(0.5f);
        Assert.True(fade.IsFading);
        fade.Step(0.25f);
        Assert.Equal(0.5f, fade.Alpha);
        fade.Start(new Color(1, 1, 1, 1), 0.5f, 1f, 1f, () => log.Add("white"));
        fade.Step(1f);
        Assert.Equal(new[] { "out", "white" }, log);
    }

    [Fact]
    public void A_zero_duration_reaches_its_end_at_the_next_step_not_inside_the_caller()
    {
        var fade = new FadeState();
        int done = 0;
        fade.Start(new Color(0, 0, 0, 1), 0f, 1f, 0f, () => done++);
        Assert.Equal(0, done);
        Assert.Equal(0f, fade.Alpha);
        fade.Step(0f);
        Assert.Equal(1, done);
        Assert.Equal(1f, fade.Alpha);
    }

    [Fact]
    public void Time_scale_zero_holds_the_fade_and_a_throwing_completion_is_logged()
    {
        var fade = new FadeState();
        fade.Start(new Color(0, 0, 0, 1), 1f, 0f, 1f, () => throw new InvalidOperationException("boom"));
        fade.Step(0f);
        Assert.Equal(1f, fade.Alpha);
        Assert.Equal(0f, fade.Progress);
        var lines = new List<string>();
        void Listen(LogLevel l, string m) { if (l == LogLevel.Error) lines.Add(m); }
        // The event outlives this test, so the listener comes off in finally even when an
        // exception escapes Step.
        Log.Written += Listen;
        try { fade.Step(1f); }
        finally { Log.Written -= Listen; }
        Assert.Contains(lines, m => m.Contains("boom"));
        Assert.Equal(0f, fade.Alpha);
    }
}
