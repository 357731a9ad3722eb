using System.Numerics;
using Engine.Physics;
using Engine.Tests.Core;
using Query = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

/// <summary>Writes "self begin other" lines for every contact hook into a shared journal.</summary>
public class ContactLog : Behaviour
{
    public static readonly List<string> Journal = new();
    public static readonly List<Contact> Seen = new();
    /// <summary>Self, other and the trigger flag of every begin (contacts themselves are reused later).</summary>
    public static readonly List<(string self, string other, bool trigger)> Begins = new();
    /// <summary>Deactivates the other object when its contact begins.</summary>
    public bool DeactivateOtherOnBegin;
    public bool ThrowOnBegin;

    protected override void OnContactBegin(Contact c)
    {
        Journal.Add($"{Name} begin {c.Other.Name}");
        Seen.Add(c);
        Begins.Add((Name, c.Other.Name, c.IsTrigger));
        if (DeactivateOtherOnBegin) c.Other.SetActive(false);
        if (ThrowOnBegin) throw new InvalidOperationException("handler fault");
    }

    protected override void OnContactStay(Contact c) => Journal.Add($"{Name} stay {c.Other.Name}");
    protected override void OnContactEnd(Contact c) => Journal.Add($"{Name} end {c.Other.Name}");
}

/// <summary>Journals the bits of every begin's and stay's contact points.</summary>
public sealed class PointLog : Behaviour
{
    protected override void OnContactBegin(Contact c) => Log("begin", c);
    protected override void OnContactStay(Contact c) => Log("stay", c);

    void Log(string phase, Contact c)
    {
        var line = $"{Name} {phase} {c.Other.Name}";
        foreach (var p in c.Points) line += $" {BitConverter.SingleToInt32Bits(p.X):x} {BitConverter.SingleToInt32Bits(p.Y):x}";
        ContactLog.Journal.Add(line);
    }
}

/// <summary>Switches off the collider of another shot, and its own on or off, when a contact begins (in the middle of a dispatch).</summary>
public sealed class SwitchOffOnBegin : Behaviour
{
    protected override void OnContactBegin(Contact c)
    {
        if (c.Other.Name.StartsWith("shot", StringComparison.Ordinal) && c.OtherCollider is Collider other) other.Enabled = false;
        if (GameObject.GetComponent<Collider>() is { } own) own.Enabled ^= true;
    }
}

/// <summary>Journals its label for every begin and stay.</summary>
public sealed class LabelledLog : Behaviour
{
    public string Label = "";
    protected override void OnContactBegin(Contact c) => ContactLog.Journal.Add($"{Label} begin");
    protected override void OnContactStay(Contact c) => ContactLog.Journal.Add($"{Label} stay");
}

/// <summary>Hears stays only.</summary>
public sealed class StayOnlyLog : Behaviour
{
    protected override void OnContactStay(Contact c) => ContactLog.Journal.Add("stay-only stay");
}

/// <summary>A collider with a contact hook of its own (colliders are not receivers).</summary>
public sealed class HookedCircle : CircleCollider
{
    protected override void OnContactBegin(Contact c) => ContactLog.Journal.Add("collider begin");
}

/// <summary>Spawns an overlapping object from its first begin, inside the physics step.</summary>
public sealed class Spawner : Behaviour
{
    bool _done;

    protected override void OnContactBegin(Contact c)
    {
        if (_done) return;
        _done = true;
        var go = new GameObject("spawned");
        go.Transform.Position = Transform.Position;
        go.AddComponent<CircleCollider>().Radius = 0.2f;
        go.AddComponent<StartNoter>();
        go.AddComponent<ContactLog>();
    }
}

/// <summary>Listeners of one contact hook each (the step hands a contact only to a behaviour that has the hook).</summary>
public class BeginOnly : Behaviour
{
    protected override void OnContactBegin(Contact c) => ContactLog.Journal.Add($"{GetType().Name} begin {c.Other.Name}");
}

public class StayOnly : Behaviour
{
    protected override void OnContactStay(Contact c) => ContactLog.Journal.Add($"{GetType().Name} stay {c.Other.Name}");
}

public sealed class StayOnlyDerived : StayOnly { }

public sealed class EndOnly : Behaviour
{
    protected override void OnContactEnd(Contact c) => ContactLog.Journal.Add($"{GetType().Name} end {c.Other.Name}");
}

public sealed class StartNoter : Behaviour
{
    protected override void Start() => ContactLog.Journal.Add($"{Name} Start");
}

/// <summary>Gathers stay contacts and reads their points in the next per-step hook, as a contact-cut beam does.</summary>
public sealed class PointGatherer : Behaviour
{
    public readonly List<Contact> Gathered = new();
    public readonly List<float> LowestSeenInStep = new();
    public EdgeCollider? Edge;
    public float Top = 5;

    protected override void FixedUpdate()
    {
        float low = float.MaxValue;
        foreach (var c in Gathered)
            foreach (var p in c.Points) low = MathF.Min(low, p.Y);
        LowestSeenInStep.Add(low);
        Gathered.Clear();
        // Replace the polyline every step, as the beams do.
        if (Edge != null)
        {
            Span<Vector2> pts = stackalloc Vector2[10];
            for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(0, i * Top / (pts.Length - 1));
            Edge.SetPoints(pts);
        }
    }

    protected override void OnContactStay(Contact c) => Gathered.Add(c);
}

[Collection("Sequential")]
public sealed class PhysicsComponentTests : WorldTest
{
    public PhysicsComponentTests()
    {
        PhysicsLayers.Reset();
        ContactLog.Journal.Clear();
        ContactLog.Seen.Clear();
        ContactLog.Begins.Clear();
    }

    public override void Dispose()
    {
        PhysicsLayers.Reset();
        base.Dispose();
    }

    static GameObject Target(string name, float x, float y, float radius = 0.15f, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(x, y, 0);
        go.AddComponent<CircleCollider>().Radius = radius;
        go.AddComponent<ContactLog>();
        return go;
    }

    static GameObject Shot(string name, float x, float y, Vector2 velocity, float radius = 0.05f, int layer = 0)
    {
        var go = Target(name, x, y, radius, layer);
        go.AddComponent<Body>().Velocity = velocity;
        return go;
    }

    List<string> Lines(string who) => ContactLog.Journal.Where(l => l.StartsWith(who + " ")).ToList();

    [Theory]
    [InlineData(5f)]
    [InlineData(20f)]
    [InlineData(45f)]
    public void A_shot_crossing_a_target_gives_both_one_begin_stays_and_one_end(float speed)
    {
        Target("target", 0, 0);
        Shot("shot", 0.02f, -2f, new Vector2(0, speed));
        Host.RunFrames((int)(4f / speed / 0.02f) + 3);
        foreach (var (self, other) in new[] { ("shot", "target"), ("target", "shot") })
        {
            var lines = Lines(self);
            Assert.Equal($"{self} begin {other}", lines.First());
            Assert.Equal($"{self} end {other}", lines.Last());
            Assert.All(lines.Skip(1).SkipLast(1), l => Assert.Equal($"{self} stay {other}", l));
        }
        // Overlap lasts while the swept shot is within 0.2 of the centre: about 0.4 units of travel.
        int stays = Lines("shot").Count - 2;
        Assert.InRange(stays, (int)(0.4f / (speed * 0.02f)) - 1, (int)(0.4f / (speed * 0.02f)) + 1);
    }

    // A small shot flying up through a still target, with no listener on either yet.
    static (GameObject shot, GameObject target) ShotCrossingTarget()
    {
        var shot = new GameObject("shot");
        shot.Transform.Position = new Vector3(0, -1, 0);
        shot.AddComponent<CircleCollider>().Radius = 0.05f;
        shot.AddComponent<Body>().Velocity = new Vector2(0, 5);
        var target = new GameObject("target");
        target.AddComponent<CircleCollider>().Radius = 0.2f;
        return (shot, target);
    }

    [Theory]
    // the listeners on the shot; what each must hear, in order, while it crosses the target
    [InlineData("begin", "BeginOnly begin target")]
    [InlineData("stay", "StayOnly stay target")]
    [InlineData("derived stay", "StayOnlyDerived stay target")]
    [InlineData("end", "EndOnly end target")]
    [InlineData("all", "BeginOnly begin target|StayOnly stay target|EndOnly end target")]
    public void Each_behaviour_hears_the_contact_hooks_it_has(string listeners, string heard)
    {
        var (shot, target) = ShotCrossingTarget();
        if (listeners is "begin" or "all") shot.AddComponent<BeginOnly>();
        if (listeners is "stay" or "all") shot.AddComponent<StayOnly>();
        if (listeners == "derived stay") shot.AddComponent<StayOnlyDerived>();
        if (listeners is "end" or "all") shot.AddComponent<EndOnly>();
        target.AddComponent<StartNoter>(); // has no contact hook: hears nothing and changes nothing
        Host.RunFrames(30);
        var distinct = ContactLog.Journal.Where(l => !l.Contains("Start")).Distinct().ToList();
        Assert.Equal(heard.Split('|'), distinct);
        if (listeners.Contains("stay") || listeners == "all") Assert.True(ContactLog.Journal.Count(l => l.Contains(" stay ")) >= 3);
        else Assert.DoesNotContain(ContactLog.Journal, l => l.Contains(" stay "));
    }

    [Theory]
    // the object the listeners join once the contact has begun: the shot, which heard only its begin so far, or the
    // target, which had no listener at all
    [InlineData("shot", "target")]
    [InlineData("target", "shot")]
    public void Listeners_that_join_an_object_during_a_contact_hear_its_stays_and_its_end(string joiner, string other)
    {
        var (shot, target) = ShotCrossingTarget();
        shot.AddComponent<BeginOnly>();
        for (int f = 0; f < 60 && !ContactLog.Journal.Contains("BeginOnly begin target"); f++) Host.RunFrames(1);
        Assert.Equal(new[] { "BeginOnly begin target" }, ContactLog.Journal);
        var joined = joiner == "shot" ? shot : target;
        joined.AddComponent<StayOnly>();
        joined.AddComponent<EndOnly>();
        Host.RunFrames(30);
        Assert.Contains($"StayOnly stay {other}", ContactLog.Journal);
        Assert.Single(ContactLog.Journal, $"EndOnly end {other}");
        Assert.Single(ContactLog.Journal, "BeginOnly begin target");
    }

    [Fact]
    public void The_contact_names_the_other_side_and_both_colliders()
    {
        var target = Target("target", 0, 0);
        target.Tag = "enemy";
        target.Layer = 9;
        var shot = Shot("shot", 0, -0.1f, new Vector2(0, 10));
        shot.Tag = "bullet";
        Host.RunFrames(1); // contacts are valid until the next step
        Assert.Equal(2, ContactLog.Seen.Count);
        var toShot = ContactLog.Seen.First(c => c.ThisCollider!.GameObject == shot);
        Assert.Same(target, toShot.Other);
        Assert.Equal("enemy", toShot.Other.Tag);
        Assert.Equal(9, toShot.Other.Layer);
        Assert.Same(target.GetComponent<CircleCollider>(), toShot.OtherCollider);
        Assert.NotNull(toShot.Other.GetComponent<ContactLog>());
        var toTarget = ContactLog.Seen.First(c => c.ThisCollider!.GameObject == target);
        Assert.Same(shot, toTarget.Other);
        Assert.False(toTarget.IsTrigger);
    }

    [Fact]
    public void Contacts_reach_the_objects_hooks_in_component_order_and_never_its_own_colliders_or_bodies()
    {
        // A collider with a hook of its own, a body, a switched-off listener and one that hears only stays sit
        // between two listeners: the begins reach the two in order, the stays the three that have the hook.
        var a = new GameObject("a");
        a.AddComponent<LabelledLog>().Label = "first";
        a.AddComponent<HookedCircle>().Radius = 0.5f;
        a.AddComponent<Body>();
        var off = a.AddComponent<LabelledLog>();
        off.Label = "off";
        off.Enabled = false;
        a.AddComponent<StayOnlyLog>();
        a.AddComponent<LabelledLog>().Label = "last";
        var b = new GameObject("b");
        b.Transform.Position = new Vector3(0.3f, 0, 0);
        b.AddComponent<CircleCollider>().Radius = 0.5f;
        Host.RunFrames(2);
        Assert.Equal(new[] { "first begin", "last begin", "first stay", "stay-only stay", "last stay" }, ContactLog.Journal);
    }

    [Theory]
    // How the collider leaves, then whether its own object still hears the end.
    [InlineData("disable collider", true)]
    [InlineData("deactivate object", false)]
    [InlineData("destroy object", false)]
    [InlineData("destroy collider", true)]
    public void A_collider_that_leaves_ends_its_contacts_and_begins_again_when_back(string how, bool ownSideHearsEnd)
    {
        Target("target", 0, 0, 1f);
        var c = Target("c", 0.3f, 0, 0.2f);
        Host.RunFrames(2);
        Assert.Equal(new[] { "c begin target", "c stay target", "target begin c", "target stay c" }, ContactLog.Journal.OrderBy(l => l).ToArray());
        ContactLog.Journal.Clear();

        switch (how)
        {
            case "disable collider": c.GetComponent<CircleCollider>()!.Enabled = false; break;
            case "deactivate object": c.SetActive(false); break;
            case "destroy object": GameObject.Destroy(c); break;
            default: GameObject.Destroy(c.GetComponent<CircleCollider>()!); break;
        }
        Host.RunFrames(1); // a destroy happens at the end of this frame
        Host.RunFrames(2);
        var expected = ownSideHearsEnd ? new[] { "c end target", "target end c" } : new[] { "target end c" };
        Assert.Equal(expected, ContactLog.Journal.Where(l => l.Contains(" end ")).OrderBy(l => l).ToArray());
        Assert.DoesNotContain(ContactLog.Journal, l => l.Contains("begin"));
        // Nothing for the pair after its end (a destroy lands at the end of its frame, so one more stay may come first).
        Assert.Equal(expected.Length, ContactLog.Journal.Count - ContactLog.Journal.FindLastIndex(l => l.Contains("stay")) - 1);

        if (how is "disable collider" or "deactivate object")
        {
            ContactLog.Journal.Clear();
            if (how == "disable collider") c.GetComponent<CircleCollider>()!.Enabled = true;
            else c.SetActive(true);
            Host.RunFrames(1);
            Assert.Equal(new[] { "c begin target", "target begin c" }, ContactLog.Journal.OrderBy(l => l).ToArray());
        }
    }

    [Theory]
    [InlineData("a")]
    [InlineData("b")]
    public void Both_handlers_run_even_when_the_first_deactivates_the_other(string deactivator)
    {
        var a = Target("a", 0, 0, 0.5f);
        var b = Target("b", 0.4f, 0, 0.5f);
        (deactivator == "a" ? a : b).GetComponent<ContactLog>()!.DeactivateOtherOnBegin = true;
        Host.RunFrames(1);
        Assert.Contains("a begin b", ContactLog.Journal);
        Assert.Contains("b begin a", ContactLog.Journal);
        // The deactivated side has left: the survivor hears the end at the next step.
        var victim = deactivator == "a" ? b : a;
        Assert.False(victim.ActiveSelf);
        Host.RunFrames(1);
        Assert.Contains($"{deactivator} end {victim.Name}", ContactLog.Journal);
        Assert.DoesNotContain($"{victim.Name} end {deactivator}", ContactLog.Journal);
    }

    [Fact]
    public void An_object_made_during_a_step_gets_contacts_only_after_its_first_frame_hook()
    {
        var target = Target("target", 0, 0, 0.5f);
        target.AddComponent<Spawner>();
        Target("trigger", 0.3f, 0, 0.1f);
        Host.RunFrame(0.06f); // three steps: the spawn happens in the first
        Assert.Contains("target begin trigger", ContactLog.Journal);
        Assert.DoesNotContain(ContactLog.Journal, l => l.StartsWith("spawned"));
        Host.RunFrame(0.02f);
        int start = ContactLog.Journal.IndexOf("spawned Start");
        int begin = ContactLog.Journal.IndexOf("spawned begin target");
        Assert.True(start >= 0 && begin > start, string.Join(", ", ContactLog.Journal));
    }

    [Fact]
    public void A_fault_in_one_handler_is_logged_and_the_other_side_still_runs()
    {
        var a = Target("a", 0, 0, 0.5f);
        Target("b", 0.4f, 0, 0.5f);
        a.GetComponent<ContactLog>()!.ThrowOnBegin = true;
        Host.RunFrames(1);
        Assert.Contains("b begin a", ContactLog.Journal);
        Assert.Contains(Errors, e => e.Contains("handler fault") && e.Contains("a (ContactLog)"));
    }

    [Fact]
    public void Each_collider_reports_only_to_its_own_object()
    {
        var plane = Target("plane", 0, 0, 0.3f);
        var beam = new GameObject("beam");
        beam.Transform.SetParent(plane.Transform, false);
        beam.AddComponent<EdgeCollider>().Points = new[] { new Vector2(0, 0), new Vector2(0, 5) };
        beam.AddComponent<ContactLog>();
        Target("enemy", 0, 3, 0.5f);
        Host.RunFrames(1);
        Assert.Contains("beam begin enemy", ContactLog.Journal);
        Assert.Contains("enemy begin beam", ContactLog.Journal);
        Assert.DoesNotContain("plane begin enemy", ContactLog.Journal);
        // The plane and its own beam overlap too: colliders of one tree still pair unless a body or layer says no.
        Assert.Contains("plane begin beam", ContactLog.Journal);
    }

    [Fact]
    public void Colliders_moved_by_one_body_do_not_pair_and_children_sweep_with_the_parent()
    {
        var root = new GameObject("root");
        root.Transform.Position = new Vector3(0, -3, 0);
        root.AddComponent<Body>().Velocity = new Vector2(0, 45);
        root.AddComponent<CircleCollider>().Radius = 0.3f;
        root.AddComponent<ContactLog>();
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(0.2f, 0, 0);
        child.AddComponent<CircleCollider>().Radius = 0.02f;
        child.AddComponent<ContactLog>();
        Target("thin", 0.2f, 0.37f, 0.02f);
        Host.RunFrames(12);
        Assert.DoesNotContain(ContactLog.Journal, l => l.Contains("root") && l.Contains("child"));
        Assert.Contains("child begin thin", ContactLog.Journal);
    }

    [Theory]
    // what changes after the first steps; whether the child then sweeps through the thin target with the parent's
    // body; whether the child and the parent then begin a contact (they overlap; one body moving both keeps them apart)
    [InlineData("put under the moving body", true, false)]
    [InlineData("body added to the parent", true, false)]
    [InlineData("the parent's body destroyed", false, true)]
    [InlineData("taken out from under the body", false, true)]
    public void The_bodies_above_a_collider_are_found_again_when_the_tree_or_its_bodies_change(string change, bool sweeps, bool pairs)
    {
        var root = new GameObject("root");
        root.Transform.Position = new Vector3(0, -3, 0);
        root.AddComponent<CircleCollider>().Radius = 0.3f;
        root.AddComponent<ContactLog>();
        if (change != "body added to the parent") root.AddComponent<Body>();
        var child = new GameObject("child");
        child.Transform.Position = new Vector3(0.2f, -3, 0);
        if (change != "put under the moving body") child.Transform.SetParent(root.Transform, true);
        child.AddComponent<CircleCollider>().Radius = 0.02f;
        child.AddComponent<ContactLog>();
        Target("thin", 0.2f, 0.37f, 0.02f);
        Host.RunFrames(3); // every collider has stepped with what it had
        switch (change)
        {
            case "put under the moving body":
                child.Transform.SetParent(root.Transform, true);
                root.GetComponent<Body>()!.Velocity = new Vector2(0, 45);
                break;
            case "body added to the parent": root.AddComponent<Body>().Velocity = new Vector2(0, 45); break;
            case "the parent's body destroyed": GameObject.Destroy(root.GetComponent<Body>()!); break;
            default: child.Transform.SetParent(null, true); break;
        }
        ContactLog.Journal.Clear();
        Host.RunFrames(12);
        Assert.Equal(sweeps, ContactLog.Journal.Contains("child begin thin"));
        Assert.Equal(pairs, ContactLog.Journal.Contains("root begin child"));
    }

    [Theory]
    [InlineData(60, 0)]
    [InlineData(400, 1)]
    [InlineData(400, 2)]
    public void Every_step_finds_the_pairs_a_world_finds_from_the_same_shapes_while_colliders_come_and_go(int count, int seed)
    {
        // Fast circles and boxes on three layers (one kept apart from itself), under a parent or not, with bodies or
        // standing; every frame some leave, come back, jump or change layer. The step keeps what it needs of each
        // collider apart from the collider itself: what it keeps must give the pairs that the shapes alone give.
        PhysicsLayers.SetCollision(2, 2, false);
        var rng = new Random(seed);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var holder = new GameObject("holder");
        holder.Transform.Position = new Vector3(0.5f, -0.25f, 0);
        var all = new List<Collider>();
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("c" + i) { Layer = rng.Next(3) };
            if (i % 3 == 0) go.Transform.SetParent(holder.Transform, false);
            go.Transform.Position = new Vector3(R(-4, 4), R(-6, 6), 0);
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, R(0, 3));
            Collider c = i % 4 == 0 ? go.AddComponent<BoxCollider>() : go.AddComponent<CircleCollider>();
            if (c is BoxCollider box) box.Size = new Vector2(R(0.1f, 1.2f), R(0.05f, 0.4f));
            else ((CircleCollider)c).Radius = R(0.03f, 0.3f);
            if (i % 5 != 0) go.AddComponent<Body>().Velocity = new Vector2(R(-40, 40), R(-40, 40));
            all.Add(c);
        }
        int found = 0;
        for (int frame = 0; frame < 25; frame++)
        {
            for (int k = 0; k < count / 10; k++)
            {
                var go = all[rng.Next(count)].GameObject;
                switch (rng.Next(4))
                {
                    case 0: go.SetActive(!go.ActiveSelf); break;
                    case 1: go.Transform.Position = new Vector3(R(-4, 4), R(-6, 6), 0); break;
                    case 2: go.Layer = rng.Next(3); break;
                    default:
                        var b = go.GetComponent<Body>();
                        if (b != null) b.Velocity = -b.Velocity;
                        break;
                }
            }
            Host.RunFrames(1);
            // The same shapes in a world of their own. The filters come from the objects themselves, not from the
            // proxies: the step writes those only when it sees a change, so a missed change would be copied along.
            var plain = new CollisionWorld { Matrix = PhysicsLayers.Matrix, CellSize = Query.CellSize };
            var back = new Dictionary<Proxy, Collider>();
            foreach (var c in all)
            {
                if (!c.Proxy.InWorld) continue;
                PhysicsSystem.Instance.Collision.WriteBack(c.Proxy);
                var copy = new Proxy
                {
                    Layer = c.GameObject.Layer, IsTrigger = c.IsTrigger, ObjectKey = c.GameObject, BodyKey = NearestRunningBody(c),
                    Sweep = c.Proxy.Sweep,
                };
                copy.Shape.CopyFrom(c.Proxy.Shape);
                back[copy] = c;
                plain.Add(copy);
            }
            plain.Step();
            foreach (var e in plain.Begins)
                Assert.True(back[e.A].IsTouching(back[e.B]), $"frame {frame}: {back[e.A].Name} and {back[e.B].Name}");
            Assert.Equal(plain.PairCount, PhysicsSystem.Instance.Collision.PairCount);
            found += plain.PairCount;
        }
        Assert.True(found > count / 4, $"{found} pairs in all");
    }

    // The body that sweeps a collider along: the first running one on its object or up the tree.
    static Body? NearestRunningBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Body>() is { IsActiveAndEnabled: true } b) return b;
        return null;
    }

    [Theory]
    [InlineData(0, true, false, true)]
    [InlineData(1, true, false, true)]
    [InlineData(0, false, true, true)]
    [InlineData(1, false, true, true)]
    [InlineData(0, true, true, true)]
    [InlineData(1, true, true, true)]
    [InlineData(0, false, false, true)]
    [InlineData(1, false, false, true)]
    [InlineData(2, true, true, false)]
    public void Carried_bodies_and_circles_kept_by_place_give_the_places_sweeps_and_contacts_of_the_general_road(
        int seed, bool carry, bool pack, bool settleLate)
    {
        // A body alone with its collider on an object nothing else reads the place of is moved in the collider's
        // turn, and a circle's numbers go to the collision world by place instead of into its proxy. Beside such
        // shots stand trees where carrying would change what is read: a collider or a body below the moving object
        // (listed before it and after it), two colliders on it, a body above it (listed before it and after it);
        // a beam crosses them all; and every frame some switch off and on, change trees, gain a collider below or
        // lose their body; colliders are switched off and on again at once, destroyed and made anew, and switched
        // off by a handler in the middle of the dispatch, so that places move and are written late (or at once).
        // Every way must give the bits of the bodies' walk and the proxies' own shapes.
        var fast = Trace(seed, carry, pack, settleLate, out int carriedMost, out int packedMost);
        World.ResetForTests();
        PhysicsLayers.Reset();
        ContactLog.Journal.Clear();
        var plain = Trace(seed, carry: false, pack: false, settleLate: false, out int carriedNone, out int packedNone);
        Assert.Equal((0, 0), (carriedNone, packedNone));
        if (carry) Assert.True(carriedMost >= 20, $"{carriedMost} bodies carried at most");
        if (pack) Assert.True(packedMost >= 30, $"{packedMost} circles kept by place at most");
        Assert.Contains(plain, l => l.Contains("beam begin") && l.Split(' ').Length > 5);
        Assert.Equal(plain.Count, fast.Count);
        for (int i = 0; i < plain.Count; i++) Assert.Equal(plain[i], fast[i]);
    }

    List<string> Trace(int seed, bool carry, bool pack, bool settleLate, out int carriedMost, out int packedMost)
    {
        var rng = new Random(seed);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        Vector2 V() => new(R(-30, 30), R(-30, 30));
        var objects = new List<GameObject>();
        GameObject Make(string name, Transform? parent = null)
        {
            var go = new GameObject(name);
            if (parent != null) go.Transform.SetParent(parent, false);
            go.Transform.Position = new Vector3(R(-4, 4), R(-6, 6), 0);
            go.AddComponent<ContactLog>();
            objects.Add(go);
            return go;
        }
        var holder = new GameObject("holder");
        holder.Transform.Position = new Vector3(0.25f, -0.5f, 0);
        var shots = new List<GameObject>();
        for (int i = 0; i < 40; i++)
        {
            var go = Make("shot" + i, i % 4 == 0 ? holder.Transform : null);
            go.AddComponent<CircleCollider>().Radius = R(0.05f, 0.3f);
            go.AddComponent<Body>().Velocity = i % 7 == 0 ? Vector2.Zero : V();
            if (i % 9 == 4) go.AddComponent<SwitchOffOnBegin>();
            shots.Add(go);
        }
        var mover = new GameObject("mover");
        mover.AddComponent<Body>().Velocity = V();
        var lateMover = new GameObject("lateMover");
        for (int i = 0; i < 4; i++)
        {
            // A collider below, listed before the moving object's own.
            var withChildCollider = Make("withChildCollider" + i);
            var child = Make("childCollider" + i, withChildCollider.Transform);
            child.AddComponent<CircleCollider>().Radius = 0.2f;
            withChildCollider.AddComponent<CircleCollider>().Radius = 0.2f;
            withChildCollider.AddComponent<Body>().Velocity = V();
            // A body below moving within the moving object, listed after the outer body for two of the four (the
            // order in which moving the outer body in its collider's turn would show) and before it for the others.
            var withChildBody = Make("withChildBody" + i);
            var inner = Make("childBody" + i, withChildBody.Transform);
            inner.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, R(0, 3));
            withChildBody.Transform.LocalScale = new Vector3(R(0.5f, 2), R(0.5f, 2), 1);
            withChildBody.AddComponent<CircleCollider>().Radius = 0.2f;
            if (i < 2) withChildBody.AddComponent<Body>().Velocity = V();
            inner.AddComponent<Body>().Velocity = V();
            if (i >= 2) withChildBody.AddComponent<Body>().Velocity = V();
            // Two colliders on one object: the second must see it moved as the first does.
            var twoColliders = Make("twoColliders" + i);
            twoColliders.AddComponent<BoxCollider>().Size = new Vector2(0.4f, 0.2f);
            twoColliders.AddComponent<CircleCollider>().Radius = 0.15f;
            twoColliders.AddComponent<Body>().Velocity = V();
            // A body above: for the last, one listed after the body below it (the order in which moving that
            // body in its collider's turn would show).
            var above = i < 3 ? mover : lateMover;
            var under = Make("underBody" + i, above.Transform);
            under.AddComponent<CircleCollider>().Radius = 0.1f;
            under.AddComponent<Body>().Velocity = V();
        }
        lateMover.AddComponent<Body>().Velocity = V();
        // A beam drifting across the field: its contacts carry the points where it crosses circles, swept or not.
        var beam = new GameObject("beam");
        var polyline = new Vector2[12];
        for (int i = 0; i < polyline.Length; i++) polyline[i] = new Vector2(-5 + i * 0.9f, R(-3, 3));
        beam.AddComponent<EdgeCollider>().Points = polyline;
        beam.AddComponent<Body>().Velocity = new Vector2(0, 4);
        beam.AddComponent<PointLog>();
        // A circle too big for the grid (it is clipped to the cells the others cover), and one on a layer that
        // collides with nothing.
        var huge = Make("huge");
        huge.AddComponent<CircleCollider>().Radius = 14;
        huge.AddComponent<Body>().Velocity = new Vector2(1, 0);
        for (int l = 0; l < 32; l++) PhysicsLayers.SetCollision(5, l, false);
        var loner = Make("loner");
        loner.Layer = 5;
        loner.AddComponent<CircleCollider>().Radius = 0.5f;
        var lines = new List<string>();
        carriedMost = packedMost = 0;
        var (keepCarry, keepPack, keepSettle) = (PhysicsSystem.CarryLoneBodies, PhysicsSystem.PackCircles, PhysicsSystem.SettleLate);
        PhysicsSystem.CarryLoneBodies = carry;
        PhysicsSystem.PackCircles = pack;
        PhysicsSystem.SettleLate = settleLate;
        try
        {
            for (int frame = 0; frame < 40; frame++)
            {
                for (int k = 0; k < 4; k++)
                {
                    var go = shots[rng.Next(shots.Count)];
                    switch (rng.Next(9))
                    {
                        case 0: if (go.GetComponent<Collider>() is { } c) c.Enabled ^= true; break;
                        case 7:
                            // A burst of shots going and coming back between two steps: a shot moved into another's
                            // place may go after one came back into the place it left.
                            for (int n = 0; n < 16; n++) { var g = shots[rng.Next(shots.Count)]; g.SetActive(!g.ActiveSelf); }
                            if (go.GetComponent<Collider>() is { } twice) { twice.Enabled ^= true; twice.Enabled ^= true; }
                            break;
                        case 8:
                            if (go.GetComponent<Collider>() is { } old) GameObject.Destroy(old);
                            else go.AddComponent<CircleCollider>().Radius = R(0.05f, 0.3f);
                            break;
                        case 1: if (go.GetComponent<Body>() is { } b) b.Enabled ^= true; break;
                        case 2: go.SetActive(!go.ActiveSelf); break;
                        case 3: go.Transform.SetParent(go.Transform.Parent == null ? mover.Transform : null, true); break;
                        case 4:
                            if (go.Transform.ChildCount == 0)
                                Make("late" + frame, go.Transform).AddComponent<CircleCollider>().Radius = 0.1f;
                            break;
                        case 5: if (go.GetComponent<Body>() is { } gone && rng.Next(4) == 0) GameObject.Destroy(gone); break;
                        default: if (go.GetComponent<Body>() is { } v) v.Velocity = V(); break;
                    }
                }
                holder.Transform.Position += new Vector3(0.01f, 0.02f, 0);
                Host.RunFrames(1);
                carriedMost = Math.Max(carriedMost, PhysicsSystem.Instance.CarriedBodies);
                packedMost = Math.Max(packedMost, PhysicsSystem.Instance.Collision.PackedCount);
                if (frame == 20) beam.GetComponent<Body>()!.Velocity = new Vector2(0, -4);
                foreach (var go in objects)
                {
                    var p = go.Transform.Position;
                    var line = $"{frame} {go.Name} {BitConverter.SingleToInt32Bits(p.X):x} {BitConverter.SingleToInt32Bits(p.Y):x}";
                    var colliders = new List<Collider>();
                    go.GetComponents(colliders);
                    foreach (var c in colliders)
                    {
                        // A collider out of the world, or back in it since the last step, is read nowhere yet: its
                        // proxy holds whatever its last step left.
                        if (!PhysicsSystem.Instance.Collision.HandedOver(c.Proxy)) { line += c.Proxy.InWorld ? " | new" : " | off"; continue; }
                        var sh = PhysicsSystem.Instance.Collision.WriteBack(c.Proxy).Shape;
                        line += $" | {sh.Count} {BitConverter.SingleToInt32Bits(sh.Points[0].X):x} {BitConverter.SingleToInt32Bits(sh.Points[0].Y):x}"
                            + $" {BitConverter.SingleToInt32Bits(c.Proxy.Sweep.X):x} {BitConverter.SingleToInt32Bits(c.Proxy.Sweep.Y):x}";
                    }
                    lines.Add(line);
                }
                lines.AddRange(ContactLog.Journal.Select(l => frame + " " + l));
                ContactLog.Journal.Clear();
            }
        }
        finally { (PhysicsSystem.CarryLoneBodies, PhysicsSystem.PackCircles, PhysicsSystem.SettleLate) = (keepCarry, keepPack, keepSettle); }
        return lines;
    }

    [Fact]
    public void No_tunnelling_at_45_units_per_second_through_a_thin_box_at_any_phase()
    {
        for (int k = 0; k < 9; k++)
        {
            ContactLog.Journal.Clear();
            var wall = new GameObject("wall");
            wall.AddComponent<BoxCollider>().Size = new Vector2(2, 0.3f);
            wall.AddComponent<ContactLog>();
            var shot = Shot("shot", 0, -3 + k * 0.1f, new Vector2(0, 45), radius: 0.01f);
            Host.RunFrames(8);
            Assert.Single(ContactLog.Journal, l => l == "shot begin wall");
            GameObject.Destroy(wall);
            GameObject.Destroy(shot);
            Host.RunFrames(1);
        }
    }

    [Theory]
    // parent turn (degrees), parent scale, time scale, body enabled -> world x after 10 frames of 0.02 s
    [InlineData(0f, 1f, 1f, true, 1.5f)]
    [InlineData(90f, 2f, 1f, true, 1.5f)]
    [InlineData(0f, 1f, 0f, true, 1f)]
    [InlineData(0f, 1f, 1f, false, 1f)]
    public void A_body_moves_its_object_by_world_velocity_each_step(float turn, float scale, float timeScale, bool enabled, float expectedX)
    {
        var parent = new GameObject("parent");
        parent.Transform.EulerAngles = new Vector3(0, 0, turn);
        parent.Transform.LocalScale = new Vector3(scale, scale, 1);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.Position = new Vector3(1, 2, 0);
        var body = child.AddComponent<Body>();
        body.Velocity = new Vector2(2.5f, 0);
        body.Enabled = enabled;
        Time.TimeScale = timeScale;
        Host.RunFrames(10);
        Assert.Equal(expectedX, child.Transform.Position.X, 4);
        Assert.Equal(2f, child.Transform.Position.Y, 4);
    }

    [Fact]
    public void Changing_an_object_layer_to_one_the_matrix_excludes_ends_its_contact()
    {
        PhysicsLayers.SetCollision(0, 3, false);
        Target("a", 0, 0, 0.5f);
        var b = Target("b", 0.4f, 0, 0.5f);
        Host.RunFrames(2);
        ContactLog.Journal.Clear();
        b.Layer = 3;
        Host.RunFrames(2);
        Assert.Equal(new[] { "a end b", "b end a" }, ContactLog.Journal.OrderBy(l => l).ToArray());
    }

    [Fact]
    public void The_layer_matrix_keeps_pairs_apart()
    {
        PhysicsLayers.SetName(8, "playerBullet");
        PhysicsLayers.SetName(9, "enemy");
        PhysicsLayers.SetCollision("playerBullet", "playerBullet", false);
        Target("a", 0, 0, 0.5f, layer: 8);
        Target("b", 0.2f, 0, 0.5f, layer: 8);
        Target("e", -0.2f, 0, 0.5f, layer: 9);
        Host.RunFrames(1);
        Assert.DoesNotContain(ContactLog.Journal, l => l is "a begin b" or "b begin a");
        Assert.Contains("a begin e", ContactLog.Journal);
        Assert.Equal(1 << 9 | 1 << 8, PhysicsLayers.GetMask("enemy", "playerBullet"));
        Assert.Equal(-1, PhysicsLayers.NameToLayer("nothing"));
    }

    [Fact]
    public void Ray_casts_read_current_transforms_and_honour_the_mask()
    {
        PhysicsLayers.SetName(9, "enemy");
        var near = Target("near", 0, 3, 0.5f, layer: 4);
        var far = Target("far", 0, 8, 0.5f, layer: 9);
        int enemy = PhysicsLayers.GetMask("enemy");
        var hit = Query.Raycast(Vector2.Zero, Vector2.UnitY, 25, enemy);
        Assert.True(hit);
        Assert.Same(far, hit.GameObject);
        Assert.Equal(7.5f, hit.Distance, 4);
        Assert.Equal(new Vector2(0, 7.5f), hit.Point);
        Assert.Same(near.GetComponent<CircleCollider>(), Query.Raycast(Vector2.Zero, Vector2.UnitY).Collider);
        Assert.False(Query.Raycast(Vector2.Zero, Vector2.UnitY, 7, enemy));

        far.Transform.Position = new Vector3(0, 5, 0); // moved by code, no step in between
        Assert.Equal(4.5f, Query.Raycast(Vector2.Zero, Vector2.UnitY, 25, enemy).Distance, 4);
        far.GetComponent<CircleCollider>()!.Enabled = false;
        Assert.False(Query.Raycast(Vector2.Zero, Vector2.UnitY, 25, enemy));
    }

    // A beam on the default layer through an enemy on layer 9 ("enemy"); layer 10 is "Wall".
    static (EdgeCollider edge, GameObject enemy) BeamThroughEnemy()
    {
        PhysicsLayers.SetName(9, "enemy");
        PhysicsLayers.SetName(10, "Wall");
        var edge = new GameObject("beam").AddComponent<EdgeCollider>();
        edge.Points = new[] { new Vector2(0, 0), new Vector2(0, 5) };
        return (edge, Target("enemy", 0, 3, 0.5f, layer: 9));
    }

    [Fact]
    public void Touching_layers_answers_from_the_last_step()
    {
        var (edge, enemy) = BeamThroughEnemy();
        int mask = PhysicsLayers.GetMask("Wall", "enemy");
        Assert.False(edge.IsTouchingLayers(mask));
        Host.RunFrames(1);
        Assert.True(edge.IsTouchingLayers(mask));
        Assert.False(edge.IsTouchingLayers(PhysicsLayers.GetMask("Wall")));
        Assert.True(Query.IsTouching(edge, enemy.GetComponent<CircleCollider>()));
        enemy.SetActive(false);
        Assert.False(Query.IsTouchingLayers(edge, mask));
    }

    [Fact]
    public void Touching_layers_follows_a_layer_changed_and_changed_back_around_a_ray()
    {
        // The step writes a proxy's layer only when the object's differs from the one it last wrote; a ray between
        // steps writes it too, so the step must know of that write when the object goes back to its old layer.
        var (edge, enemy) = BeamThroughEnemy();
        int enemies = PhysicsLayers.GetMask("enemy"), walls = PhysicsLayers.GetMask("Wall");
        Host.RunFrames(1);
        Assert.True(edge.IsTouchingLayers(enemies));
        enemy.Layer = 10;
        Assert.True(Query.Raycast(new Vector2(-5, 3), Vector2.UnitX, 10, walls));
        enemy.Layer = 9;
        Host.RunFrames(1);
        Assert.Equal((true, false), (edge.IsTouchingLayers(enemies), edge.IsTouchingLayers(walls)));
    }

    [Fact]
    public void Edge_contacts_carry_world_points_that_stay_valid_until_the_next_step()
    {
        var emitter = new GameObject("emitter");
        emitter.Transform.Position = new Vector3(1, -8, 0);
        var edge = emitter.AddComponent<EdgeCollider>();
        var gatherer = emitter.AddComponent<PointGatherer>();
        gatherer.Edge = edge;
        gatherer.Top = 16;
        edge.Points = Array.Empty<Vector2>();
        var low = new GameObject("low");
        low.Transform.Position = new Vector3(1, 3, 0);
        low.AddComponent<BoxCollider>().Size = new Vector2(2, 1);
        var high = new GameObject("high");
        high.Transform.Position = new Vector3(1.1f, 6, 0);
        high.AddComponent<CircleCollider>().Radius = 0.5f;
        Host.RunFrames(4);
        // Step 1 sets the points, step 2 begins, step 3 stays (gathered), step 4's hook reads them.
        Assert.Equal(2.5f, gatherer.LowestSeenInStep[^1], 3);
        var c = gatherer.Gathered.OrderBy(x => x.Points[0].Y).First();
        Assert.Same(low, c.Other);
        Assert.Equal(new[] { 2.5f, 3.5f }, c.Points.Select(p => MathF.Round(p.Y, 3)).ToArray());
        Assert.All(c.Points, p => Assert.Equal(1f, p.X, 4));
    }

    [Fact]
    public void Boxes_turn_and_circles_scale_with_their_objects()
    {
        var box = new GameObject("box");
        box.Transform.EulerAngles = new Vector3(0, 0, 45);
        box.AddComponent<BoxCollider>().Size = new Vector2(2, 2);
        var parent = new GameObject("parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var ball = new GameObject("ball");
        ball.Transform.SetParent(parent.Transform, false);
        ball.Transform.LocalPosition = new Vector3(0.75f, 0, 0); // 1.5 in the world
        var circle = ball.AddComponent<CircleCollider>();
        circle.Radius = 0.05f; // 0.1 in the world: reaches the turned box's tip at 1.414
        Host.RunFrames(1);
        Assert.True(circle.IsTouching(box.GetComponent<BoxCollider>()!));
        parent.Transform.LocalScale = Vector3.One; // now 0.05 wide, at the same world point: short of the tip
        ball.Transform.LocalPosition = new Vector3(1.5f, 0, 0);
        Host.RunFrames(1);
        Assert.False(circle.IsTouching(box.GetComponent<BoxCollider>()!));
    }

    [Fact]
    public void A_circle_built_in_line_is_bit_for_bit_the_shape_and_bounds_of_the_general_road()
    {
        // Circles under turned, unevenly and mirror-scaled parents, with offsets and turns of their own: the step
        // builds them in line, and must write exactly what every other collider's road writes.
        var rng = new Random(7);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var circles = new List<CircleCollider>();
        for (int i = 0; i < 200; i++)
        {
            var parent = new GameObject("parent" + i);
            parent.Transform.Position = new Vector3(R(-5, 5), R(-8, 8), R(-1, 1));
            parent.Transform.EulerAngles = new Vector3(i % 5 == 0 ? R(0, 60) : 0, 0, R(0, 360));
            parent.Transform.LocalScale = new Vector3(R(0.3f, 3) * (i % 3 == 0 ? -1 : 1), R(0.3f, 3), R(0.5f, 2));
            var go = new GameObject("ball" + i);
            if (i % 4 != 0) go.Transform.SetParent(parent.Transform, false);
            go.Transform.LocalPosition = new Vector3(R(-2, 2), R(-2, 2), 0);
            go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, R(0, 6));
            go.Transform.LocalScale = new Vector3(R(0.5f, 2), R(0.5f, 2) * (i % 7 == 0 ? -1 : 1), 1);
            var c = go.AddComponent<CircleCollider>();
            c.Radius = R(0.01f, 1);
            c.Offset = new Vector2(R(-1, 1), R(-1, 1));
            if (i % 2 == 0) go.AddComponent<Body>().Velocity = new Vector2(R(-40, 40), R(-40, 40));
            circles.Add(c);
        }
        // Radii the shape clamps to zero, and scales that flatten the circle, moving and still.
        foreach (var (radius, scale, moving) in new[]
                 {
                     (-0.5f, new Vector3(1, 1, 1), true), (-0.5f, new Vector3(2, -3, 1), false),
                     (0.4f, new Vector3(0, 1, 1), true), (0.4f, new Vector3(0, 0, 1), true), (0.4f, new Vector3(0, 0, 1), false),
                     (-0.2f, new Vector3(0, 0, 1), true),
                 })
        {
            var go = new GameObject("edge case");
            go.Transform.Position = new Vector3(R(-2, 2), R(-2, 2), 0);
            go.Transform.LocalScale = scale;
            var c = go.AddComponent<CircleCollider>();
            c.Radius = radius;
            c.Offset = new Vector2(0.25f, -0.5f);
            if (moving) go.AddComponent<Body>().Velocity = new Vector2(3, -7);
            circles.Add(c);
        }
        Host.RunFrames(2);
        // The comparison only means something for circles the world keeps by place (the others read as written).
        var packed = PhysicsSystem.Instance.Collision.PackedCount;
        Assert.True(packed >= circles.Count / 2, $"{packed} of {circles.Count} circles kept by place");
        var general = new WorldShape();
        foreach (var c in circles)
        {
            Assert.True(PhysicsSystem.BuildWorldShape(c, c.Transform, general));
            var built = PhysicsSystem.Instance.Collision.WriteBack(c.Proxy).Shape;
            Assert.Equal(general.Kind, built.Kind);
            Assert.Equal(general.Count, built.Count);
            Assert.Equal(BitConverter.SingleToInt32Bits(general.Radius), BitConverter.SingleToInt32Bits(built.Radius));
            Assert.Equal(BitConverter.SingleToInt32Bits(general.Points[0].X), BitConverter.SingleToInt32Bits(built.Points[0].X));
            Assert.Equal(BitConverter.SingleToInt32Bits(general.Points[0].Y), BitConverter.SingleToInt32Bits(built.Points[0].Y));
            // The bounds handed to the collision step are the ones it would take from the proxy, sweep included.
            var kept = PhysicsSystem.Instance.Collision.KeptBounds(c.Proxy);
            var swept = c.Proxy.SweptBounds();
            int[] Bits(Aabb b) => [BitConverter.SingleToInt32Bits(b.Min.X), BitConverter.SingleToInt32Bits(b.Min.Y),
                BitConverter.SingleToInt32Bits(b.Max.X), BitConverter.SingleToInt32Bits(b.Max.Y)];
            Assert.Equal(Bits(swept), Bits(kept));
        }
        Assert.Contains(circles, c => c.Proxy.Sweep != Vector2.Zero);
    }

    [Fact]
    public void Steady_steps_allocate_nothing()
    {
        var beam = new GameObject("beam");
        var edge = beam.AddComponent<EdgeCollider>();
        var pts = new Vector2[100];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(0, -8 + i * 0.19f);
        edge.Points = pts;
        beam.AddComponent<ContactCounter>();
        for (int i = 0; i < 200; i++)
        {
            var s = new GameObject("s" + i);
            s.Transform.Position = new Vector3((i % 20) * 0.55f - 5.5f, (i / 20) * 1.5f - 7, 0);
            s.AddComponent<CircleCollider>().Radius = 0.15f;
            s.AddComponent<Body>().Velocity = new Vector2(0, (i % 2 == 0 ? 1 : -1) * 0.5f);
            s.AddComponent<ContactCounter>();
        }
        var enemy = new GameObject("enemy");
        enemy.Transform.Position = new Vector3(0, 2, 0);
        enemy.AddComponent<CircleCollider>().Radius = 0.6f;
        enemy.AddComponent<ContactCounter>();
        Host.RunFrames(5);
        ContactCounter.Calls = 0;
        var allocated = AllocationMeter.Quietest(() =>
        {
            for (int k = 0; k < 30; k++)
            {
                edge.SetPoints(pts);
                PhysicsSystem.Instance.PhysicsStep(0.02f);
            }
        });
        Assert.True(ContactCounter.Calls >= 60, $"{ContactCounter.Calls} contact calls"); // the beam and the enemy stay in contact
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(300, false)]
    [InlineData(300, true)]
    [InlineData(1200, true)]
    public void A_step_that_reaches_a_new_high_of_contacts_allocates_nothing(int shots, bool targetHears)
    {
        // Shots on a layer of their own (not colliding among themselves) far from a target, with one contact first
        // so that every code path has run; then all of them are put on the target at once.
        PhysicsLayers.SetCollision(1, 1, false);
        var target = new GameObject("target") { Layer = 2 };
        target.AddComponent<CircleCollider>().Radius = 1f;
        if (targetHears) target.AddComponent<ContactCounter>();
        var all = new List<Transform>();
        for (int i = 0; i < shots; i++)
        {
            var s = new GameObject("s" + i) { Layer = 1 };
            s.Transform.Position = new Vector3(20 + (i % 40) * 0.5f, (i / 40) * 0.5f, 0);
            s.AddComponent<CircleCollider>().Radius = 0.1f;
            s.AddComponent<ContactCounter>();
            all.Add(s.Transform);
        }
        all[0].Position = Vector3.Zero;
        Host.RunFrames(5);
        for (int i = 0; i < shots; i++) all[i].Position = new Vector3((i % 10) * 0.1f - 0.5f, (i / 10 % 10) * 0.1f - 0.5f, 0);
        ContactCounter.Calls = 0;
        var allocated = AllocationMeter.Quietest(() => PhysicsSystem.Instance.PhysicsStep(0.02f), rounds: 1);
        Assert.Equal(shots, PhysicsSystem.Instance.Collision.PairCount);
        Assert.Equal(targetHears ? 2 * shots : shots, ContactCounter.Calls); // a begin or a stay on each side that hears
        Assert.Equal(0, allocated);
    }
}

public sealed class ContactCounter : Behaviour
{
    public static int Calls;
    protected override void OnContactBegin(Contact c) => Calls++;
    protected override void OnContactStay(Contact c) => Calls++;
    protected override void OnContactEnd(Contact c) => Calls++;
}
