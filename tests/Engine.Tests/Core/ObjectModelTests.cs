/*
 * Checks the object model from outside: hooks, messages, scene loading, activation, lookup,
 * destruction, physics steps and transforms. Small behaviours write their calls to lists or throw
 * on purpose; a test builds objects, runs frames through Host, then compares those lists and the
 * logged Errors. BaseHooks.Calls and Recorder.Journal are static, so tests that compare them clear
 * them first, and some clear again after setup to leave out the hooks that setup ran. The
 * transform tests mostly need no frame, because placement is read straight after it is set.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Core;

public class BaseHooks : Behaviour
{
    /// <summary>
    /// Static, so entries outlive a test; clear it before comparing.
    /// </summary>
    public static readonly List<string> Calls = new();
    protected override void Start() => Calls.Add("base.Start");
    protected override void Update() => Calls.Add("base.Update");
}

public sealed class DerivedHooks : BaseHooks
{
    /// <summary>
    /// Does not call the base method, so "base.Start" in the list would mean that the engine ran
    /// both hooks.
    /// </summary>
    protected override void Start() => Calls.Add("derived.Start");
}

public sealed class Receiver : Behaviour
{
    /// <summary>
    /// Kept per instance, so two receivers on one object can be checked apart.
    /// </summary>
    public readonly List<string> Got = new();
    public void Ping() => Got.Add("ping");
    public void Hit(int damage) => Got.Add($"hit {damage}");
    public void Fail() => throw new InvalidOperationException("receiver fault");
    protected override void OnContactBegin(Contact c) => Got.Add($"begin {c.Other.Name}");
}

public sealed class Faulty : Behaviour
{
    public int Updates;
    protected override void Start() => throw new InvalidOperationException("start fault");
    /// <summary>
    /// Counts before throwing, so Updates shows how often the hook was entered even though no call
    /// completes.
    /// </summary>
    protected override void Update() { Updates++; throw new InvalidOperationException("update fault"); }
}

/// <summary>
/// Records how many FixedUpdate calls came before each Update. Zeroing the count in Update makes
/// each entry cover one frame, provided the frame's physics steps run ahead of its updates.
/// </summary>
public sealed class StepCounter : Behaviour
{
    public readonly List<int> StepsPerFrame = new();
    private int _steps;
    protected override void FixedUpdate() => _steps++;
    protected override void Update() { StepsPerFrame.Add(_steps); _steps = 0; }
}

[Collection("Sequential")]
public sealed class ObjectModelTests : WorldTest
{
    [Fact]
    public void A_subclass_hook_replaces_the_base_hook_and_inherited_hooks_still_run()
    {
        BaseHooks.Calls.Clear();
        new GameObject("d").AddComponent<DerivedHooks>();
        Host.RunFrame();
        // One list shows both rules: the override replaced the base Start, and the Update that
        // DerivedHooks does not declare was still found on its base.
        Assert.Equal(new[] { "derived.Start", "base.Update" }, BaseHooks.Calls);
    }

    [Fact]
    public void Messages_reach_every_receiver_with_or_without_argument_and_a_missing_one_is_logged()
    {
        var go = new GameObject("target");
        var a = go.AddComponent<Receiver>();
        var b = go.AddComponent<Receiver>();
        go.SendMessage("Ping");
        go.SendMessage("Hit", 3);
        // The first receiver's throw must not keep the message from the second, hence the two
        // logged faults expected below.
        go.SendMessage("Fail");
        Assert.Equal(new[] { "ping", "hit 3" }, a.Got);
        Assert.Equal(new[] { "ping", "hit 3" }, b.Got);
        Assert.Equal(2, Errors.Count(e => e.Contains("receiver fault") && e.Contains("target")));
        // Cleared so that the next check cannot be met by an earlier error.
        Errors.Clear();
        go.SendMessage("Nothing");
        Assert.Contains(Errors, e => e.Contains("Nothing") && e.Contains("target"));
        Errors.Clear();
        // The method exists but takes an int, so a string is refused with a logged error and Got
        // stays as it was.
        go.SendMessage("Hit", "lots");
        Assert.Equal(new[] { "ping", "hit 3" }, a.Got);
        Assert.Contains(Errors, e => e.Contains("target (Receiver).Hit") && e.Contains("does not fit"));
    }

    [Theory]
    // object active, reached by SendMessage, reached by Call
    [InlineData(true, true, true)]
    [InlineData(false, false, true)]
    public void A_call_through_a_reference_reaches_an_inactive_object_where_a_message_does_not(bool active, bool byMessage, bool byCall)
    {
        var go = new GameObject("held");
        var r = go.AddComponent<Receiver>();
        // Lets the object live through a frame while active, before the switch under test.
        Host.RunFrame();
        go.SetActive(active);
        go.SendMessage("Hit", 1);
        Assert.Equal(byMessage, r.Got.Contains("hit 1"));
        // Call goes past the active check that stops SendMessage, so "hit 2" arrives in both rows.
        go.Call("Hit", 2);
        Assert.Equal(byCall, r.Got.Contains("hit 2"));
        Errors.Clear();
        go.Call("Nothing");
        Assert.Contains(Errors, e => e.Contains("Nothing") && e.Contains("held"));
        // Destruction takes hold during the next frame; after it even Call must do nothing, though
        // the reference is still held.
        GameObject.Destroy(go);
        Host.RunFrame();
        go.Call("Hit", 3);
        Assert.DoesNotContain("hit 3", r.Got);
    }

    public sealed class ThrowsOnWake : Behaviour
    {
        protected override void Awake() => throw new InvalidOperationException("awake fault");
    }

    [Fact]
    public void A_failing_Awake_in_a_scene_load_leaves_the_rest_of_the_scene_waking()
    {
        Recorder.Journal.Clear();
        Engine.Scenes.SceneManager.Register("s", _ =>
        {
            // The Recorder sits behind the throwing behaviour on the same object, so "bad.Awake"
            // proves that the fault did not stop the object's remaining components either.
            var bad = new GameObject("bad"); bad.AddComponent<ThrowsOnWake>(); bad.AddComponent<Recorder>();
            var good = new GameObject("good"); good.AddComponent<Recorder>();
            return new List<GameObject> { bad, good };
        });
        Engine.Scenes.SceneManager.LoadScene("s");
        Host.RunFrames(2);
        Assert.Contains("bad.Awake", Recorder.Journal);
        Assert.Contains("good.Update", Recorder.Journal);
        Assert.Contains(Errors, e => e.Contains("bad (ThrowsOnWake).Awake") && e.Contains("awake fault"));
    }

    [Fact]
    public void An_exception_ends_only_its_own_call()
    {
        var bad = new GameObject("bad").AddComponent<Faulty>();
        var steps = new GameObject("ok").AddComponent<StepCounter>();
        Host.RunFrames(3);
        // The throw in Start does not switch the behaviour off: Update is entered in each of the
        // three frames, although it throws every time as well.
        Assert.Equal(3, bad.Updates);
        Assert.Equal(3, steps.StepsPerFrame.Count);
        Assert.Contains(Errors, e => e.Contains("bad (Faulty).Start") && e.Contains("start fault"));
        Assert.Contains(Errors, e => e.Contains("bad (Faulty).Update"));
    }

    public sealed class ThrowsOnDisable : Behaviour
    {
        protected override void OnDisable() => throw new InvalidOperationException("disable fault");
    }

    // The failing behaviour stopped by its object's switch, or on its own first (then the object's switch must not
    // stop it again): either way the fault is logged once and the switch goes on.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failing_OnDisable_is_logged_and_the_rest_of_the_switch_goes_on(bool behaviourFirst)
    {
        Recorder.Journal.Clear();
        var bad = new GameObject("bad");
        var failing = bad.AddComponent<ThrowsOnDisable>();
        // The label stands in for the object's name in the journal, which tells this entry from
        // the child's.
        bad.AddComponent<Recorder>().Label = "after";
        var child = new GameObject("child");
        child.Transform.SetParent(bad.Transform);
        child.AddComponent<Recorder>();
        Host.RunFrame();
        // Drops the entries from waking and the first frame, leaving those of the switch.
        Recorder.Journal.Clear();
        if (behaviourFirst) failing.Enabled = false;
        bad.SetActive(false);
        // The order matters: the object's own remaining behaviour first, then its child.
        Assert.Equal(new[] { "after.OnDisable", "child.OnDisable" }, Recorder.Journal);
        Assert.False(child.ActiveInHierarchy);
        // Exactly one match, so a second OnDisable on a behaviour already disabled would fail
        // here.
        Assert.Single(Errors, e => e.Contains("bad (ThrowsOnDisable).OnDisable") && e.Contains("disable fault"));
    }

    /// <summary>
    /// Unused time carries over. At 1/60 s the first frame holds 0.0167 s, too little for a step;
    /// the second reaches 0.0333 s, runs one and keeps 0.0133 s. At double scale the sums 0.0333,
    /// 0.0467, 0.04 and 0.0333 give 1, 2, 2, 1. A frame of 0.3 s would need 15 steps and is held to
    /// five.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f, new[] { 1, 1, 1, 1 })]
    [InlineData(1f / 60f, 1f, new[] { 0, 1, 1, 1 })]
    [InlineData(1f / 60f, 2f, new[] { 1, 2, 2, 1 })]
    [InlineData(0.02f, 0f, new[] { 0, 0, 0, 0 })]
    [InlineData(0.3f, 1f, new[] { 5, 5, 5, 5 })]
    public void Physics_steps_are_fixed_0_02_s_of_scaled_time_up_to_five_per_frame(float frame, float scale, int[] expected)
    {
        var c = new GameObject("c").AddComponent<StepCounter>();
        Time.TimeScale = scale;
        Host.RunFrame(frame);
        for (var i = 0; i < 3; i++) Host.RunFrame(frame);
        Assert.Equal(expected, c.StepsPerFrame);
    }

    [Fact]
    public void Finding_by_name_path_and_tag_sees_active_objects_only()
    {
        var root = new GameObject("Grid");
        var child = new GameObject("cell") { Tag = "Player" };
        child.Transform.SetParent(root.Transform);
        var hidden = new GameObject("hidden") { Tag = "Player" };
        // Carries the same tag as the cell, so both tag searches would return it if they ignored
        // the active switch.
        hidden.SetActive(false);
        Assert.Same(root, GameObject.Find("Grid"));
        Assert.Same(child, GameObject.Find("cell"));
        // A slash makes the name a path from parent to child.
        Assert.Same(child, GameObject.Find("Grid/cell"));
        Assert.Null(GameObject.Find("hidden"));
        Assert.Same(child, GameObject.FindWithTag("Player"));
        var all = new List<GameObject>();
        GameObject.FindGameObjectsWithTag("Player", all);
        Assert.Equal(new[] { child }, all);
        Assert.Same(child.Transform, root.Transform.GetChild(0));
        Assert.Same(child.Transform, root.Transform.Find("cell"));
        // The first part of the path is already missing; the answer is null, not an exception.
        Assert.Null(root.Transform.Find("nope/cell"));
    }

    [Fact]
    public void Components_are_found_on_self_children_and_parents()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid"); mid.Transform.SetParent(root.Transform);
        var leaf = new GameObject("leaf"); leaf.Transform.SetParent(mid.Transform);
        var r1 = mid.AddComponent<Receiver>();
        var r2 = leaf.AddComponent<Receiver>();
        // Root has no Receiver of its own, and the one on mid is met before the one on leaf.
        Assert.Same(r1, root.GetComponentInChildren<Receiver>());
        var tip = new GameObject("tip"); tip.Transform.SetParent(mid.Transform);
        Assert.Same(r1, tip.GetComponentInParent<Receiver>());
        // The search upwards starts at the object itself, so leaf finds its own Receiver and not
        // the one on mid.
        Assert.Same(r2, leaf.GetComponentInParent<Receiver>());
        var list = new List<Receiver>();
        root.GetComponentsInChildren(list);
        Assert.Equal(new[] { r1, r2 }, list);
        // Switching mid off hides leaf too, while leaf's own switch stays on, as the last two
        // checks show.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Receiver>());
        Assert.Same(r1, root.GetComponentInChildren<Receiver>(includeInactive: true));
        // The list still holds two entries from the earlier call; a count of 2 shows that it is
        // refilled and not added to.
        root.GetComponentsInChildren(list, includeInactive: true);
        Assert.Equal(2, list.Count);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(leaf.ActiveSelf);
    }

    [Fact]
    public void Destroyed_objects_and_components_test_as_gone_and_calls_on_them_are_harmless()
    {
        var go = new GameObject("x");
        var r = go.AddComponent<Receiver>();
        var lone = new GameObject("y").AddComponent<Receiver>();
        GameObject.Destroy(go);
        // Destroys the component alone; its object lives on without it.
        GameObject.Destroy(lone);
        // Destroy is put off, so the object is still usable until the frame has run.
        Assert.False(go.IsGone);
        Host.RunFrame();
        Assert.True(go.IsGone);
        Assert.True(r.IsGone);
        Assert.True(lone.IsGone);
        Assert.False(lone.GameObject.IsGone);
        Assert.Null(lone.GameObject.GetComponent<Receiver>());
        // From here the calls go to things already gone. They must neither throw nor reach Ping,
        // which the empty Got confirms after another frame.
        go.SetActive(false);
        go.SendMessage("Ping");
        GameObject.Destroy(go);
        r.Invoke("Ping", 0f);
        Host.RunFrame();
        Assert.Empty(r.Got);
        Assert.Null(GameObject.Find("x"));
    }

    [Fact]
    public void A_delayed_destroy_waits_for_its_game_time()
    {
        var go = new GameObject("x");
        GameObject.Destroy(go, 0.05f);
        // Two frames make 0.04 s, short of the 0.05 s delay; the third reaches 0.06 s.
        Host.RunFrames(2);
        Assert.False(go.IsGone);
        Host.RunFrame();
        Assert.True(go.IsGone);
    }

    [Fact]
    public void Contacts_reach_enabled_behaviours_of_the_object()
    {
        var a = new GameObject("a");
        var on = a.AddComponent<Receiver>();
        var off = a.AddComponent<Receiver>();
        off.Enabled = false;
        // Dispatched by hand, so no bodies or physics step are needed. The contact is delivered to
        // the behaviours of a, with b as the other side.
        Contact.Dispatch(a, ContactPhase.Begin, new Contact { Other = new GameObject("b") });
        Assert.Equal(new[] { "begin b" }, on.Got);
        Assert.Empty(off.Got);
    }

    // A root moved again after a world read writes only its world matrix's position row; its local one is written
    // when next read. Each case puts such a root somewhere a stale local row would show, and reads the matrix itself.
    [Theory]
    [InlineData("under a moved parent, keeping its local place")]
    [InlineData("under a parent at the origin, keeping its local place")]
    [InlineData("under a moved parent, moved there and taken out to a root")]
    public void A_root_moved_after_a_world_read_is_placed_by_its_local_position_when_its_parent_changes(string where)
    {
        var t = new GameObject("shot").Transform;
        // Three moves, each followed by a read, so the second and third are moves of a root whose
        // world matrix has already been read.
        foreach (var at in new[] { new Vector3(1, 2, 0), new Vector3(3, 4, 0), new Vector3(5, 6, 0) })
        {
            t.Position = at;
            // TransformPoint goes through the matrix, where reading Position back might not show a
            // stale row.
            Assert.Equal(at, t.TransformPoint(Vector3.Zero));
        }
        var parent = new GameObject("parent").Transform;
        if (where.StartsWith("under a moved parent", StringComparison.Ordinal))
        {
            parent.Position = new Vector3(10, 20, 0);
            Assert.Equal(new Vector3(10, 20, 0), parent.TransformPoint(Vector3.Zero));
        }
        // Keeping the local place means (5, 6, 0) is now measured from the parent: (15, 26, 0)
        // under the moved one, and unchanged under the one at the origin.
        t.SetParent(parent, worldPositionStays: false);
        var expected = parent.Position + new Vector3(5, 6, 0);
        Assert.Equal(expected, t.TransformPoint(Vector3.Zero));
        if (where.EndsWith("taken out to a root", StringComparison.Ordinal))
        {
            t.LocalPosition = new Vector3(7, 8, 0);
            // The parent's (10, 20) plus the new local (7, 8).
            Assert.Equal(new Vector3(17, 28, 0), t.TransformPoint(Vector3.Zero));
            t.SetParent(null, worldPositionStays: false);
            // Taken out with its local place kept, so (7, 8, 0) becomes the world position.
            Assert.Equal(new Vector3(7, 8, 0), t.TransformPoint(Vector3.Zero));
            // A root again: moved twice more, and once more under the parent.
            t.Position = new Vector3(-1, -2, 0);
            Assert.Equal(new Vector3(-1, -2, 0), t.TransformPoint(Vector3.Zero));
            t.Position = new Vector3(-3, -4, 0);
            Assert.Equal(new Vector3(-3, -4, 0), t.TransformPoint(Vector3.Zero));
            t.SetParent(parent, worldPositionStays: false);
            // The last root position (-3, -4) is now local, and (10, 20) is added to it.
            Assert.Equal(new Vector3(7, 16, 0), t.TransformPoint(Vector3.Zero));
        }
    }

    [Fact]
    public void World_and_local_transforms_agree_through_parents()
    {
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        child.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        // Local (1, 0) is scaled by 2 to (2, 0), turned by 90 degrees to (0, 2), then shifted by
        // 10 along X.
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        // Turns about Z add up: 90 + 45.
        Assert.Equal(135f, child.Transform.EulerAngles.Z, 3);
        // Up is the Y axis, and a quarter turn carries it to -X.
        AssertNear(new Vector3(-1, 0, 0), parent.Transform.Up);
        AssertNear(new Vector3(1, 0, 0), child.Transform.InverseTransformPoint(child.Transform.TransformPoint(new Vector3(1, 0, 0))));
        // Re-parenting with world position kept leaves the world placement alone.
        child.Transform.SetParent(null);
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        Assert.Equal(135f, child.Transform.EulerAngles.Z, 3);
        // The lost parent's scale of 2 moves into the child's local scale, which was 1 before.
        Assert.Equal(2f, child.Transform.LocalScale.X, 4);
        child.Transform.Up = new Vector3(1, 0, 0);
        // Pointing up along +X is a turn of -90 degrees, read back as 270.
        Assert.Equal(270f, child.Transform.EulerAngles.Z, 3);
        child.Transform.EulerAngles = new Vector3(-90, 0, 30);
        var e = child.Transform.EulerAngles;
        // Angles read back in the positive range, so the -90 that was set returns as 270.
        Assert.Equal(270f, e.X, 2);
        // Round trips through the rotation and back, one axis checked per line, with all three
        // angles set in the last two.
        Assert.Equal(30f, Transform.ToEuler(Transform.FromEuler(new Vector3(20, 0, 30))).Z, 3);
        Assert.Equal(20f, Transform.ToEuler(Transform.FromEuler(new Vector3(20, 40, 30))).X, 3);
        Assert.Equal(40f, Transform.ToEuler(Transform.FromEuler(new Vector3(20, 40, 30))).Y, 3);
    }

    // Steps on a child under a turned, scaled parent; "ask" checks the world-to-local answer against the inverse of
    // the world matrix as it stands, worked out afresh. The inverse is kept apart and made on the first question, so
    // each row reaches a question first by another road: fresh, on a copy of a transform already asked, after a move,
    // a turn, a scale, the parent's move, a new parent, a switch off and on, and a scale with no inverse.
    public static TheoryData<string[]> WorldToLocalRoads => new()
    {
        new[] { "ask", "ask" },
        new[] { "ask", "copy", "ask", "move", "ask" },
        new[] { "copy", "ask" },
        new[] { "ask", "move", "ask", "turn", "ask", "scale", "ask" },
        new[] { "ask", "parentMoves", "ask", "parentMoves", "parentMoves", "ask" },
        new[] { "ask", "reparent", "ask", "unparent", "ask" },
        new[] { "ask", "offOn", "move", "ask" },
        new[] { "ask", "flatten", "ask", "unflatten", "ask" },
    };

    [Theory]
    [MemberData(nameof(WorldToLocalRoads))]
    public void World_to_local_answers_the_inverse_of_the_world_matrix_whichever_road_reached_it_first(string[] steps)
    {
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(3, -2, 0);
        parent.Transform.EulerAngles = new Vector3(0, 0, 30);
        // An uneven scale above a turned child skews the world matrix, so an inverse pieced
        // together from separate position, turn and scale would not match.
        parent.Transform.LocalScale = new Vector3(2, 0.5f, 1);
        var other = new GameObject("o");
        other.Transform.Position = new Vector3(-4, 1, 0);
        other.Transform.EulerAngles = new Vector3(0, 0, -70);
        var t = new GameObject("c").Transform;
        t.SetParent(parent.Transform, worldPositionStays: false);
        t.LocalPosition = new Vector3(1, 2, 0);
        t.LocalEulerAngles = new Vector3(0, 0, 15);
        foreach (var step in steps)
        {
            switch (step)
            {
                case "ask":
                    // Worked out from the current matrix on every ask, so an inverse kept from
                    // before a step shows up as a difference.
                    var invertible = Matrix4x4.Invert(t.LocalToWorld, out var expected);
                    // Compared exactly, with no tolerance. A matrix that cannot be inverted must
                    // answer with the identity, and WorldInvertible must say so.
                    Assert.Equal(invertible ? expected : Matrix4x4.Identity, t.WorldToLocal);
                    Assert.Equal(invertible, t.WorldInvertible);
                    var q = new Vector3(0.5f, -1.5f, 0);
                    // There and back is meaningful just when an inverse exists; a flattened axis
                    // loses its X.
                    if (invertible) AssertNear(q, t.InverseTransformPoint(t.TransformPoint(q)));
                    break;
                // Later steps act on the copy, whose source may already have been asked for its
                // inverse.
                case "copy": t = GameObject.Instantiate(t.GameObject, parent.Transform).Transform; break;
                case "move": t.LocalPosition += new Vector3(0.75f, -0.25f, 0); break;
                case "turn": t.LocalEulerAngles += new Vector3(0, 0, 40); break;
                case "scale": t.LocalScale = new Vector3(1.5f, 3, 1); break;
                case "parentMoves": parent.Transform.Position += new Vector3(-1, 0.5f, 0); break;
                // The world placement is kept, so the local values change to suit the other
                // parent's place and turn.
                case "reparent": t.SetParent(other.Transform, worldPositionStays: true); break;
                case "unparent": t.SetParent(null); break;
                // Both switches happen within one step, with no frame between them, so the road
                // also covers a move right after waking.
                case "offOn": t.GameObject.SetActive(false); t.GameObject.SetActive(true); break;
                // Zero X scale leaves the matrix without an inverse; "unflatten" must bring a real
                // answer back.
                case "flatten": t.LocalScale = new Vector3(0, 1, 1); break;
                case "unflatten": t.LocalScale = Vector3.One; break;
            }
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // The distance covers all three axes at once; the margin absorbs float rounding from turns
        // and scales.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Reparenting_runs_the_hooks_activation_calls_for()
    {
        var inactive = new GameObject("closed");
        inactive.SetActive(false);
        var r = new GameObject("r").AddComponent<Recorder>();
        Recorder.Journal.Clear();
        // The behaviour's own object is never switched; going under an inactive parent is enough
        // to disable it, and leaving enables it again, with no frame run.
        r.Transform.SetParent(inactive.Transform);
        Assert.Equal(new[] { "r.OnDisable" }, Recorder.Journal);
        r.Transform.SetParent(null);
        Assert.Equal(new[] { "r.OnDisable", "r.OnEnable" }, Recorder.Journal);

        // A template moved under a live object comes alive.
        var template = GameObject.CreateTemplate("t");
        template.AddComponentSilently(typeof(Recorder));
        Recorder.Journal.Clear();
        template.Transform.SetParent(r.Transform);
        // Awake comes before OnEnable, and both run inside SetParent.
        Assert.Equal(new[] { "t.Awake", "t.OnEnable" }, Recorder.Journal);
        Assert.Same(r.GameObject.Scene, template.Scene);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    public void A_switch_tells_the_layout_exactly_when_a_rect_in_the_tree_goes_on_or_off(bool rectParent, bool rectChild, bool told)
    {
        // The layout pass is skipped while the rect version stands; a rect below a plain parent only changes through
        // its parent's switch.
        var parent = rectParent ? new GameObject("p", typeof(Engine.UI.RectTransform)) : new GameObject("p");
        var child = rectChild ? new GameObject("c", typeof(Engine.UI.RectTransform)) : new GameObject("c");
        child.Transform.SetParent(parent.Transform, false);
        // Off first, then on, because the objects start active; the version must move in both
        // directions, or in neither.
        foreach (var on in new[] { false, true })
        {
            var before = Transform.RectVersion;
            parent.SetActive(on);
            // Compares for change alone, so how far the version advances per switch is left open.
            Assert.Equal(told, Transform.RectVersion != before);
        }
    }

    [Fact]
    public void Instantiate_can_keep_the_original_world_placement_under_a_parent()
    {
        var original = new GameObject("o");
        original.Transform.Position = new Vector3(3, 4, 0);
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var kept = GameObject.Instantiate(original, parent.Transform, worldPositionStays: true);
        var local = GameObject.Instantiate(original, parent.Transform, worldPositionStays: false);
        // The local position is worked out to keep the original's world place, here (-7, 4, 0)
        // under a parent at X = 10.
        Assert.Equal(new Vector3(3, 4, 0), kept.Transform.Position);
        // The original's (3, 4, 0) is taken as local, so the parent's 10 is added to X.
        Assert.Equal(new Vector3(13, 4, 0), local.Transform.Position);
    }

    [Fact]
    public void Sibling_index_and_cyclic_parenting_are_guarded()
    {
        var p = new GameObject("p");
        var a = new GameObject("a"); a.Transform.SetParent(p.Transform);
        var b = new GameObject("b"); b.Transform.SetParent(p.Transform);
        // Moves b ahead of a, which was added first.
        b.Transform.SiblingIndex = 0;
        Assert.Same(b.Transform, p.Transform.GetChild(0));
        // p is already the parent of a, so this would close a loop. It is refused with a logged
        // error instead of an exception, and p stays a root.
        p.Transform.SetParent(a.Transform);
        Assert.Null(p.Transform.Parent);
        Assert.Contains(Errors, e => e.Contains("own descendant"));
    }
}
