/*
 * Tests the animator's state machine alone, with no world or game object: each Update is given its
 * seconds directly. Plane builds one graph covering bool, float, int, trigger and exit-time
 * transitions, and Make wraps it in a runtime whose raised events are recorded by function name. A
 * state entered during an Update starts at clip time 0, and that call's seconds are not spent on
 * the new clip. The step sizes in the tests are chosen around that rule.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

public class AnimatorRuntimeTests
{
    /// <summary>
    /// These clips carry events but no tracks, since only state, time and events are checked here.
    /// </summary>
    private static AnimationClip Clip(string name, float length, bool loop, params (float t, string fn)[] events)
    {
        var c = new AnimationClip { Name = name, Length = length, Loop = loop };
        foreach (var (t, fn) in events) c.Events.Add(new AnimationEvent { Time = t, Function = fn });
        return c;
    }

    /// <summary>
    /// The threshold matters for Greater, Less and Equals; for If and IfNot it stays at 0.
    /// </summary>
    private static AnimatorCondition Cond(string p, ConditionMode m, float threshold = 0f) =>
        new() { Parameter = p, Mode = m, Threshold = threshold };

    /// <summary>Idle ⇄ Skill on a bool, Side on a float, Card on an int, Die from anywhere on a trigger, then Gone at the clip's end.</summary>
    private static AnimatorController Plane()
    {
        var idle = new AnimatorState { Name = "Idle", Clip = Clip("idle", 1f, true, (0.5f, "Blink")) };
        var skill = new AnimatorState { Name = "Skill", Clip = Clip("skill", 0.5f, false, (0f, "m_SkillOn"), (0.5f, "m_SkillOff")) };
        var side = new AnimatorState { Name = "Side", Clip = Clip("side", 1f, true) };
        var card = new AnimatorState { Name = "Card", Clip = Clip("card", 1f, false) };
        var die = new AnimatorState { Name = "Die", Clip = Clip("die", 0.4f, false, (0.4f, "m_DieEvent")) };
        // Has no clip, so it also shows that a state without one can be entered.
        var gone = new AnimatorState { Name = "Gone" };
        idle.Transitions.Add(new AnimatorTransition { To = "Skill", Conditions = { Cond("isSkill", ConditionMode.If) } });
        // Entering Side needs more than 0.1 and leaving it needs less than 0.1, so a given
        // velocity does not satisfy both conditions and make the states flip back and forth.
        idle.Transitions.Add(new AnimatorTransition { To = "Side", Conditions = { Cond("velocityX", ConditionMode.Greater, 0.1f) } });
        idle.Transitions.Add(new AnimatorTransition { To = "Card", Conditions = { Cond("CardPoint", ConditionMode.Equals, 3f) } });
        skill.Transitions.Add(new AnimatorTransition { To = "Idle", Conditions = { Cond("isSkill", ConditionMode.IfNot) } });
        side.Transitions.Add(new AnimatorTransition { To = "Idle", Conditions = { Cond("velocityX", ConditionMode.Less, 0.1f) } });
        // There are no conditions, so time alone triggers it. ExitTime counts in clip lengths, not
        // seconds: 1 means the end of the 0.4 s clip.
        die.Transitions.Add(new AnimatorTransition { To = "Gone", HasExitTime = true, ExitTime = 1f });
        // The trigger transition to Die belongs to no single state, so it can fire whichever state
        // is current.
        return new AnimatorController
        {
            Parameters =
            {
                new AnimatorParameter { Name = "isSkill", Type = AnimatorParameterType.Bool },
                new AnimatorParameter { Name = "velocityX", Type = AnimatorParameterType.Float },
                new AnimatorParameter { Name = "CardPoint", Type = AnimatorParameterType.Int },
                new AnimatorParameter { Name = "die", Type = AnimatorParameterType.Trigger },
            },
            States = { idle, skill, side, card, die, gone },
            DefaultState = "Idle",
            AnyStateTransitions = { new AnimatorTransition { To = "Die", Conditions = { Cond("die", ConditionMode.If) } } },
        };
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this list starts empty every
    /// time.
    /// </summary>
    private readonly List<string> _calls = new();

    private AnimatorRuntime Make()
    {
        var r = new AnimatorRuntime(Plane());
        r.EventRaised = e => _calls.Add(e.Function);
        return r;
    }

    [Theory]
    [InlineData("bool isSkill=1", "Skill")]
    [InlineData("float velocityX=0.5", "Side")]
    [InlineData("float velocityX=0.05", "Idle")]
    [InlineData("int CardPoint=3", "Card")]
    [InlineData("int CardPoint=2", "Idle")]
    [InlineData("trigger die", "Die")]
    public void Parameters_drive_transitions(string change, string expectedState)
    {
        var r = Make();
        // With the default parameters no condition holds, so this step leaves the runtime in Idle
        // before the change is applied.
        r.Update(0.1f);
        // "float velocityX=0.5" splits into "float", "velocityX" and "0.5". "trigger die" gives
        // two parts, and its case reads no third.
        var parts = change.Split(' ', '=');
        switch (parts[0])
        {
            case "bool": r.SetBool(parts[1], parts[2] == "1"); break;
            // The invariant culture keeps "0.5" readable on machines that write decimals with a
            // comma.
            case "float": r.SetFloat(parts[1], float.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture)); break;
            case "int": r.SetInteger(parts[1], int.Parse(parts[2])); break;
            case "trigger": r.SetTrigger(parts[1]); break;
        }
        r.Update(0.1f);
        Assert.Equal(expectedState, r.CurrentState!.Name);
    }

    [Fact]
    public void A_state_is_left_when_its_condition_no_longer_holds_and_events_fire_on_the_way()
    {
        var r = Make();
        r.SetBool("isSkill", true);
        r.Update(0.1f);
        Assert.Equal(new[] { "m_SkillOn" }, _calls);
        // Clip time goes 0, 0.3, then 0.6, which is past the 0.5 length, so the end event fires on
        // the second of these steps. Skill has no exit-time transition and stays current while the
        // bool is true.
        r.Update(0.3f);
        r.Update(0.3f); // reaches the clip end
        Assert.Equal(new[] { "m_SkillOn", "m_SkillOff" }, _calls);
        r.Update(1f);   // a finished clip raises nothing more
        Assert.Equal(2, _calls.Count);
        Assert.Equal("Skill", r.CurrentState!.Name);
        r.SetBool("isSkill", false);
        r.Update(0.1f);
        Assert.Equal("Idle", r.CurrentState!.Name);
    }

    [Fact]
    public void A_trigger_is_used_up_by_its_transition_and_exit_time_waits_for_the_clip_end()
    {
        var r = Make();
        r.SetTrigger("die");
        r.Update(0.1f);
        Assert.Equal("Die", r.CurrentState!.Name);
        // The trigger must be cleared by the transition it caused; a bool would have stayed set.
        Assert.False(r.IsTriggerSet("die"));
        // The clip is now at 0.3 of 0.4, so the exit time is not reached. The next step takes it
        // to 0.5, which raises the end event and moves to Gone in the same Update.
        r.Update(0.3f);
        Assert.Equal("Die", r.CurrentState!.Name);
        r.Update(0.2f);
        Assert.Equal("Gone", r.CurrentState!.Name);
        Assert.Equal(new[] { "m_DieEvent" }, _calls);
    }

    [Fact]
    public void Looping_clips_raise_their_events_every_pass_even_in_one_long_frame()
    {
        var r = Make();
        // Time 0.6 passes the event at 0.5 once. Adding 2 reaches 2.6, which passes it at 1.5 and
        // 2.5, and the time within the pass is 0.6 again.
        r.Update(0.6f);
        Assert.Equal(new[] { "Blink" }, _calls);
        r.Update(2f); // passes 1.5 and 2.5
        Assert.Equal(3, _calls.Count);
        Assert.Equal(0.6f, r.ClipTime, 4);
    }

    [Fact]
    public void Unknown_or_mistyped_parameters_are_warned_once_and_change_nothing()
    {
        var warnings = new List<string>();
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Warning) warnings.Add(m); }
        // Log.Written is a static event, so the handler is removed in the finally block even when
        // an assertion fails. Left attached, it would go on collecting warnings from later tests.
        Log.Written += OnLog;
        try
        {
            var r = Make();
            r.SetBool("nope", true);
            r.SetBool("nope", true);
            r.SetBool("velocityX", true);
            r.Update(0.1f);
            Assert.Equal("Idle", r.CurrentState!.Name);
            Assert.Equal(0f, r.GetFloat("velocityX"));
        }
        finally { Log.Written -= OnLog; }
        // One warning for the two calls with "nope" and one for setting the float "velocityX" as a
        // bool.
        Assert.Equal(2, warnings.Count);
    }

    [Fact]
    public void A_handler_that_throws_does_not_stop_the_animator()
    {
        var r = new AnimatorRuntime(Plane());
        // Both Skill events throw, the first on entry and the second when the next step passes the
        // clip's end. Neither exception may come out of Update, and the state must still be Skill.
        r.EventRaised = _ => throw new InvalidOperationException("handler failed");
        r.SetBool("isSkill", true);
        r.Update(0.1f);
        r.Update(1f);
        Assert.Equal("Skill", r.CurrentState!.Name);
    }
}
