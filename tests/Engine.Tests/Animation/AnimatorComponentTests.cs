/*
 * Runs Animator components on real game objects and checks what arrives there: child positions,
 * rotation, sprite, colour and renderer properties, handler calls and logged errors. MakePlane
 * builds an object with a "Gun" child, a handler recorder and a fake renderer, and gives its
 * animator the state graph from Controller. Tests then set parameters and let the headless host
 * run frames of 0.125 s. The frame that changes state leaves the new clip at time 0, and later
 * frames advance it, which the expected values depend on.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Tests.Core;
using Engine.Tweens;

namespace Engine.Tests.Animation;

/// <summary>Public handlers an animation calls by name.</summary>
public sealed class SkillHandlers : Behaviour
{
    /// <summary>
    /// Keeps the calls in the order they came, so a test can check sequence and repeats as well as
    /// presence.
    /// </summary>
    public readonly List<string> Calls = new();
    public void m_SkillOn() => Calls.Add("on");
    public void m_SkillOff() => Calls.Add("off");
    public void Shout(string text) => Calls.Add("shout " + text);
    public void shakeMode_disappearOver() => Calls.Add("disappear over");
}

/// <summary>A sprite, colour and renderer-property holder standing in for a sprite renderer.</summary>
public sealed class FakeRenderer : Behaviour, ISpriteTarget, IColorTarget, IRendererProperties
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public readonly Dictionary<string, float> Floats = new();
    public readonly Dictionary<string, Color> Colors = new();
    public void SetFloat(string name, float value) => Floats[name] = value;
    /// <summary>
    /// A property that was never set reads as 0 here, while an unset colour below reads as white
    /// with full alpha.
    /// </summary>
    public float GetFloat(string name) => Floats.GetValueOrDefault(name);
    public void SetColor(string name, Color value) => Colors[name] = value;
    public Color GetColor(string name) => Colors.TryGetValue(name, out var c) ? c : Color.White;
}

/// <summary>
/// Classes in the same named xUnit collection do not run in parallel with one another, which
/// matters because tests share static state such as the sprite registry.
/// </summary>
[Collection("Sequential")]
public sealed class AnimatorComponentTests : WorldTest
{
    /// <summary>
    /// 0.125 is exact in binary, so whole frames add up to clip times such as 0.25 and 0.5 without
    /// rounding, and events placed there are reached on a known frame.
    /// </summary>
    private readonly HeadlessHost _host = new(0.125f);

    private static AnimationCurve Line(float v0, float v1, float length) => AnimationCurve.Linear(0f, v0, length, v1);

    /// <summary>Idle (slides "Gun" along x, pulses a renderer property) → Skill on "isSkill" (frames, tint, events) → back.
    /// Any state → "dis" on the bool, whose clip ends with the handler event.</summary>
    private static AnimatorController Controller()
    {
        // The first track reaches a child by Path, while the other two have no Path and act on the
        // animator's own object. "material._color.a" animates one channel of a named colour, and
        // the renderer stores it under "_color".
        var idle = new AnimationClip
        {
            Name = "idle", Length = 1f, Loop = true,
            Tracks =
            {
                new AnimationTrack { Path = "Gun", Property = "position.x", Curve = Line(0f, 2f, 1f) },
                new AnimationTrack { Property = "material._Mtime", Curve = Line(0f, 1f, 1f) },
                new AnimationTrack { Property = "material._color.a", Curve = Line(1f, 0f, 1f) },
            },
        };
        // Not looping, with events at the start, the middle and exactly at the clip's length, so
        // both boundary times are covered. The second sprite key and the "Shout" event share time
        // 0.25.
        var skill = new AnimationClip
        {
            Name = "skill", Length = 0.5f,
            Tracks =
            {
                new AnimationTrack { Property = "sprite", Sprites = { new SpriteKey { Time = 0f, Sprite = "anim_test_a" }, new SpriteKey { Time = 0.25f, Sprite = "anim_test_b" } } },
                new AnimationTrack { Property = "color.g", Curve = Line(1f, 0f, 0.5f) },
                new AnimationTrack { Property = "rotation.z", Curve = Line(0f, 90f, 0.5f) },
            },
            Events =
            {
                new AnimationEvent { Time = 0f, Function = "m_SkillOn" },
                new AnimationEvent { Time = 0.25f, Function = "Shout", ArgumentKind = EventArgumentKind.String, StringArgument = "fire" },
                new AnimationEvent { Time = 0.5f, Function = "m_SkillOff" },
            },
        };
        // Has no tracks, so its length and the event at its very end are what the test observes.
        var dis = new AnimationClip
        {
            Name = "dis", Length = 0.25f,
            Events = { new AnimationEvent { Time = 0.25f, Function = "shakeMode_disappearOver" } },
        };
        // DefaultState is left unset, and the tests expect to begin in "Idle", the first state
        // listed. Conditions written without a Mode are met when their bool is true. "Dis" has no
        // transition of its own, so once entered it stays current.
        return new AnimatorController
        {
            Parameters =
            {
                new AnimatorParameter { Name = "isSkill", Type = AnimatorParameterType.Bool },
                new AnimatorParameter { Name = "dis", Type = AnimatorParameterType.Bool },
            },
            States =
            {
                new AnimatorState { Name = "Idle", Clip = idle, Transitions = { new AnimatorTransition { To = "Skill", Conditions = { new AnimatorCondition { Parameter = "isSkill" } } } } },
                new AnimatorState { Name = "Skill", Clip = skill, Transitions = { new AnimatorTransition { To = "Idle", Conditions = { new AnimatorCondition { Parameter = "isSkill", Mode = ConditionMode.IfNot } } } } },
                new AnimatorState { Name = "Dis", Clip = dis },
            },
            AnyStateTransitions = { new AnimatorTransition { To = "Dis", Conditions = { new AnimatorCondition { Parameter = "dis" } } } },
        };
    }

    private (GameObject plane, Animator animator, SkillHandlers handlers, FakeRenderer look, Transform gun) MakePlane()
    {
        // The sprite registry is static and MakePlane runs once for each test that uses it, so a
        // name is added only when it is not there yet.
        foreach (var name in new[] { "anim_test_a", "anim_test_b" })
            if (!Sprites.Contains(name)) Sprites.AddPixels(name, 1, 1, new byte[] { 255, 255, 255, 255 }, new Vector2(0.5f), 100f);
        var plane = new GameObject("plane");
        var gun = new GameObject("Gun");
        gun.Transform.SetParent(plane.Transform, false);
        var handlers = plane.AddComponent<SkillHandlers>();
        var look = plane.AddComponent<FakeRenderer>();
        // The handlers and the renderer sit on the same object as the animator: events call
        // methods on its behaviours, and tracks without a Path write to its components.
        var animator = plane.AddComponent<Animator>();
        animator.Controller = Controller();
        return (plane, animator, handlers, look, gun.Transform);
    }

    [Fact]
    public void Tracks_sample_onto_the_object_and_its_children()
    {
        var (_, animator, _, look, gun) = MakePlane();
        _host.RunFrames(4); // 0.5 s of idle
        Assert.Equal("Idle", animator.CurrentStateName);
        // Halfway through the one-second pass, x on its way from 0 to 2 is 1, _Mtime rising from 0
        // to 1 is 0.5, and the alpha falling from 1 to 0 is also 0.5.
        Assert.Equal(1f, gun.LocalPosition.X, 3);
        Assert.Equal(0.5f, look.Floats["_Mtime"], 3);
        Assert.Equal(0.5f, look.Colors["_color"].A, 3);
    }

    [Fact]
    public void A_parameter_switches_state_and_events_call_handlers_by_name_in_order()
    {
        var (plane, animator, handlers, look, _) = MakePlane();
        _host.RunFrames(1);
        animator.SetBool("isSkill", true);
        // This frame enters Skill at clip time 0, which already raises the event at 0 and applies
        // the first sprite key.
        _host.RunFrames(1);
        Assert.Equal("Skill", animator.CurrentStateName);
        Assert.Equal(new[] { "on" }, handlers.Calls);
        Assert.Equal("anim_test_a", look.Sprite?.Name);
        // Two frames bring the clip to 0.25, half its length: the green channel has dropped to
        // 0.5, the rotation is 45 of 90 degrees, and the sprite key at 0.25 already counts.
        _host.RunFrames(2);
        Assert.Equal("anim_test_b", look.Sprite?.Name);
        Assert.Equal(0.5f, look.Color.G, 3);
        Assert.Equal(45f, plane.Transform.EulerAngles.Z, 2);
        // The clip time would now be 0.625, beyond the length of 0.5, so the end event has fired.
        // The list also proves that the earlier two were not raised again.
        _host.RunFrames(3);
        Assert.Equal(new[] { "on", "shout fire", "off" }, handlers.Calls);
        animator.SetBool("isSkill", false);
        _host.RunFrames(1);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_clip_end_event_calls_its_handler_once()
    {
        var (_, animator, handlers, _, _) = MakePlane();
        animator.SetBool("dis", true);
        // Six frames are 0.75 s, three times the clip's length, and "dis" stays true throughout. A
        // second call would appear if the any-state transition re-entered its own state or the
        // finished clip raised its event again.
        _host.RunFrames(6);
        Assert.Equal("Dis", animator.CurrentStateName);
        Assert.Equal(new[] { "disappear over" }, handlers.Calls);
    }

    [Fact]
    public void A_switched_off_animator_stands_still_and_starts_over_when_switched_on()
    {
        var (_, animator, _, _, gun) = MakePlane();
        _host.RunFrames(2);
        animator.Enabled = false;
        // Read after two frames, when the gun has moved, so the exact comparison below shows that
        // it was neither advanced nor put back.
        float x = gun.LocalPosition.X;
        _host.RunFrames(3);
        Assert.Equal(x, gun.LocalPosition.X);
        animator.SetBool("isSkill", true); // parameters can still be set while off
        animator.Enabled = true;
        // A single frame is enough to reach Skill, so the value set while the animator was off has
        // been kept and is tested as soon as it runs again.
        _host.RunFrames(1);
        Assert.Equal("Skill", animator.CurrentStateName);
    }

    [Fact]
    public void An_event_without_a_handler_and_a_track_without_a_target_are_logged()
    {
        // The object has no child named "Missing" and no behaviour with a "NoSuchHandler" method,
        // so both lookups fail. Each name must appear in the log, and the failures must not escape
        // from the frame loop.
        var go = new GameObject("bare");
        var animator = go.AddComponent<Animator>();
        animator.Controller = new AnimatorController
        {
            States =
            {
                new AnimatorState
                {
                    Name = "A",
                    Clip = new AnimationClip
                    {
                        Length = 1f,
                        Tracks = { new AnimationTrack { Path = "Missing", Property = "position.x", Curve = Line(0f, 1f, 1f) } },
                        Events = { new AnimationEvent { Time = 0f, Function = "NoSuchHandler" } },
                    },
                },
            },
        };
        _host.RunFrames(2);
        Assert.Contains(Errors, e => e.Contains("NoSuchHandler"));
        Assert.Contains(Errors, e => e.Contains("Missing"));
    }

    [Fact]
    public void A_copied_animator_has_its_own_state_and_parameters()
    {
        var (plane, animator, _, _, _) = MakePlane();
        _host.RunFrames(1);
        // Copied after a frame has run, so the source is already in Idle with live parameters.
        // Setting the bool on the source afterwards would show up in the copy if the two shared a
        // runtime.
        var copy = GameObject.Instantiate(plane);
        var copyAnimator = copy.GetComponent<Animator>()!;
        animator.SetBool("isSkill", true);
        _host.RunFrames(1);
        Assert.Equal("Skill", animator.CurrentStateName);
        Assert.Equal("Idle", copyAnimator.CurrentStateName);
        Assert.False(copyAnimator.GetBool("isSkill"));
    }
}
