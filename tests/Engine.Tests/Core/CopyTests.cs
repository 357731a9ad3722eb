using System.Numerics;

namespace Engine.Tests.Core;

[Serializable]
public sealed class Stats
{
    public int Hp = 1;
    public List<int> Drops = new();
}

public sealed class Gun : Behaviour
{
    public float Speed = 1f;
    [SerializeField] private int _ammo = 3;
    private int _shotsFired;                 // run-time state: not copied
    public Dictionary<string, int> Cache = new(); // not a serialized kind: fresh in the copy
    public Transform? Muzzle;                // points inside the tree
    public GameObject? Target;               // points outside the tree
    public Gun? Self;
    public Stats Stats = new();
    public List<Transform> Points = new();
    public int[] Pattern = { 1, 2 };
    [NonSerialized] public int AwakeFrame = -1;
    [NonSerialized] public Vector3 PositionAtEnable;
    [field: SerializeField] public string Label { get; set; } = "";

    public int Ammo { get => _ammo; set => _ammo = value; }
    public int ShotsFired { get => _shotsFired; set => _shotsFired = value; }
    protected override void Awake() => AwakeFrame = Time.FrameCount;
    protected override void OnEnable() => PositionAtEnable = Transform.Position;
}

public enum RigMode { Off, Spread, Fan }

public struct Aim
{
    public GameObject? At;
    public float Weight;
}

public class RigBase : Behaviour
{
    public static readonly List<string> Calls = new();
    [SerializeField] private float _rate;
    public Vector3 Offset;

    // A setter that reads other members: it must see what a member-by-member copy in slot order shows it.
    [SerializeField]
    public float Rate
    {
        get { Calls.Add($"get {_rate}"); return _rate; }
        set { Calls.Add($"set {value}, offset {Offset}, late {((Rig)this).Late}"); _rate = value; }
    }

    [SerializeField]
    public int Broken { get => throw new InvalidOperationException("not readable"); set => Calls.Add("broken set"); }
}

public sealed class Rig : RigBase
{
    public Vector3 Late;
    public RigMode Mode;
    public int? Limit;
    public Aim Aim;
    public bool Armed;
    public Vector2[] Path = Array.Empty<Vector2>();
    public List<Vector3> Stops = new();
    public GameObject? Target;
}

// Makes one copy of another tree from inside a copy: its setter runs while the outer copy's members are being copied.
public sealed class CopySpawner : Behaviour
{
    public static GameObject? From;
    public static readonly List<GameObject> Made = new();
    private int _count;

    [SerializeField]
    public int Count
    {
        get => _count;
        set { _count = value; if (From is { } from) { From = null; Made.Add(GameObject.Instantiate(from)); } }
    }
}

// Points inside its own tree; listed after the spawner, so its members are copied after the nested copy.
public sealed class Holder : Behaviour
{
    public Transform? Inside;
    public Holder? Self;
    public Notes Notes = new();
}

[Serializable]
public sealed class Notes
{
    public int Kept = 4;
    private int _broken;

    [SerializeField]
    public int Broken { get => _broken < 0 ? throw new InvalidOperationException("not readable") : _broken; set => _broken = value; }
}

public sealed class FailsToBeMade : Behaviour
{
    public static bool Fail;
    public FailsToBeMade() { if (Fail) throw new InvalidOperationException("cannot be made"); }
}

[Collection("Sequential")]
public sealed class CopyTests : WorldTest
{
    private static (GameObject root, Gun gun, GameObject outside) MakeOriginal()
    {
        var outside = new GameObject("enemy");
        var root = new GameObject("plane") { Tag = "Player", Layer = 8 };
        root.Transform.LocalPosition = new Vector3(1, 2, 0);
        var muzzle = new GameObject("Muzzle");
        muzzle.Transform.SetParent(root.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0, 1, 0);
        var gun = root.AddComponent<Gun>();
        gun.Speed = 9f; gun.Ammo = 42; gun.ShotsFired = 5; gun.Cache["k"] = 1; gun.Label = "lbl";
        gun.Muzzle = muzzle.Transform; gun.Target = outside; gun.Self = gun;
        gun.Stats.Hp = 7; gun.Stats.Drops.Add(3);
        gun.Points.Add(muzzle.Transform); gun.Points.Add(outside.Transform);
        return (root, gun, outside);
    }

    [Fact]
    public void Serialized_fields_copy_private_state_starts_fresh_and_references_are_remapped()
    {
        var (root, gun, outside) = MakeOriginal();
        var copy = GameObject.Instantiate(root);
        var cg = copy.GetComponent<Gun>()!;

        Assert.NotSame(gun, cg);
        Assert.Equal(("plane", "Player", 8), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal((9f, 42, "lbl"), (cg.Speed, cg.Ammo, cg.Label));
        Assert.Equal(0, cg.ShotsFired);
        Assert.Empty(cg.Cache);
        // Inner references point into the copy, outer ones stay.
        Assert.Same(copy.Transform.Find("Muzzle"), cg.Muzzle);
        Assert.Same(cg, cg.Self);
        Assert.Same(outside, cg.Target);
        Assert.Same(copy.Transform.GetChild(0), cg.Points[0]);
        Assert.Same(outside.Transform, cg.Points[1]);
        // Plain data and containers are the copy's own.
        Assert.NotSame(gun.Stats, cg.Stats);
        Assert.Equal(7, cg.Stats.Hp);
        cg.Stats.Drops.Add(9);
        cg.Pattern[0] = 5;
        Assert.Equal(new[] { 3 }, gun.Stats.Drops);
        Assert.Equal(1, gun.Pattern[0]);
        Assert.NotSame(gun.Points, cg.Points);
    }

    [Fact]
    public void Value_members_copy_as_they_are_in_slot_order_and_a_throwing_accessor_is_logged_as_before()
    {
        var outside = new GameObject("target");
        var original = new GameObject("rig");
        var rig = original.AddComponent<Rig>();
        rig.Offset = new Vector3(1, 2, 3);
        rig.Late = new Vector3(4, 5, 6);
        rig.Mode = RigMode.Fan;
        rig.Limit = 12;
        rig.Aim = new Aim { At = original, Weight = 0.5f };
        rig.Armed = true;
        rig.Path = new[] { new Vector2(1, 1), new Vector2(2, 3) };
        rig.Stops.Add(new Vector3(7, 8, 9));
        rig.Rate = 2.5f;
        rig.Target = outside;
        // A copy made before must leave nothing behind that the next copy would take for its own parts.
        GameObject.Instantiate(outside);
        RigBase.Calls.Clear();

        var copy = GameObject.Instantiate(original).GetComponent<Rig>()!;
        Assert.Same(outside, copy.Target);

        Assert.Equal((new Vector3(1, 2, 3), new Vector3(4, 5, 6), RigMode.Fan, (int?)12, true, 2.5f),
            (copy.Offset, copy.Late, copy.Mode, copy.Limit, copy.Armed, copy.Rate));
        // A value holding a reference is copied as it is, not pointed into the copy.
        Assert.Same(original, copy.Aim.At);
        Assert.Equal(0.5f, copy.Aim.Weight);
        Assert.Equal(rig.Path, copy.Path);
        Assert.NotSame(rig.Path, copy.Path);
        Assert.Equal(rig.Stops, copy.Stops);
        Assert.NotSame(rig.Stops, copy.Stops);
        // The base type's members first (its fields, then its properties), then the subclass's: the setter saw the
        // base's field copied and the subclass's not yet; the broken getter kept its setter from being called.
        Assert.Equal(new[] { "get 2.5", $"set 2.5, offset {new Vector3(1, 2, 3)}, late {Vector3.Zero}", "get 2.5" }, RigBase.Calls);
        var logged = Assert.Single(Errors);
        Assert.StartsWith("copy rig (Rig).Broken: TargetInvocationException: Exception has been thrown by the target of an invocation.", logged);
    }

    // Empty children added to the inner and the outer tree: small trees share the kept map, a big one has its own.
    public static TheoryData<int, int> NestedSizes => new() { { 0, 0 }, { Copier.SpareParts, 0 }, { 0, Copier.SpareParts } };

    [Theory]
    [MemberData(nameof(NestedSizes))]
    public void A_copy_made_while_another_is_copied_keeps_each_copys_references_in_its_own_tree(int innerExtra, int outerExtra)
    {
        static void Pad(GameObject go, int extra)
        {
            for (int i = 0; i < extra; i++) new GameObject("pad").Transform.SetParent(go.Transform);
        }
        var inner = new GameObject("inner");
        var muzzle = new GameObject("Muzzle");
        muzzle.Transform.SetParent(inner.Transform);
        Pad(inner, innerExtra);
        var innerGun = inner.AddComponent<Gun>();
        innerGun.Muzzle = muzzle.Transform; innerGun.Self = innerGun;

        var outer = new GameObject("outer");
        var part = new GameObject("part");
        part.Transform.SetParent(outer.Transform);
        outer.AddComponent<CopySpawner>().Count = 1;
        var holder = outer.AddComponent<Holder>();
        holder.Inside = part.Transform; holder.Self = holder;
        Pad(outer, outerExtra);

        CopySpawner.Made.Clear();
        CopySpawner.From = inner;
        GameObject copy;
        try { copy = GameObject.Instantiate(outer); }
        finally { CopySpawner.From = null; }

        var made = Assert.Single(CopySpawner.Made);
        var madeGun = made.GetComponent<Gun>()!;
        Assert.Same(made.Transform.GetChild(0), madeGun.Muzzle);
        Assert.Same(madeGun, madeGun.Self);
        var ch = copy.GetComponent<Holder>()!;
        Assert.Same(copy.Transform.GetChild(0), ch.Inside);
        Assert.Same(ch, ch.Self);
        Assert.Equal(1, copy.GetComponent<CopySpawner>()!.Count);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(Copier.SpareParts)]
    public void A_copy_that_fails_part_way_leaves_nothing_for_the_next_copy_to_take_for_its_own_parts(int extra)
    {
        var failing = new GameObject("failing");
        for (int i = 0; i < extra; i++) new GameObject("pad").Transform.SetParent(failing.Transform);
        failing.AddComponent<Gun>();
        failing.AddComponent<FailsToBeMade>();
        FailsToBeMade.Fail = true;
        try { Assert.ThrowsAny<Exception>(() => GameObject.Instantiate(failing)); }
        finally { FailsToBeMade.Fail = false; }

        // Points at the failed original from outside: the copy keeps pointing at it, not at its half-made copy.
        var original = new GameObject("other");
        var gun = original.AddComponent<Gun>();
        gun.Target = failing; gun.Muzzle = failing.Transform; gun.Self = failing.GetComponent<Gun>();
        var cg = GameObject.Instantiate(original).GetComponent<Gun>()!;
        Assert.Same(failing, cg.Target);
        Assert.Same(failing.Transform, cg.Muzzle);
        Assert.Same(failing.GetComponent<Gun>(), cg.Self);
    }

    [Fact]
    public void A_throwing_property_of_a_copied_plain_class_is_logged_once_against_the_member_holding_it()
    {
        var original = new GameObject("holder");
        var holder = original.AddComponent<Holder>();
        holder.Notes.Kept = 9;
        holder.Notes.Broken = -1;
        holder.Self = holder;
        var copy = GameObject.Instantiate(original).GetComponent<Holder>()!;

        // The member keeps what the new component made for it; the other members are copied.
        Assert.NotSame(holder.Notes, copy.Notes);
        Assert.Equal(4, copy.Notes.Kept);
        Assert.Same(copy, copy.Self);
        var logged = Assert.Single(Errors);
        Assert.StartsWith("copy holder (Holder).Notes: TargetInvocationException: Exception has been thrown by the target of an invocation.", logged);
    }

    [Fact]
    public void A_copy_of_an_active_original_is_awake_and_enabled_before_the_caller_moves_it()
    {
        var (root, _, _) = MakeOriginal();
        var copy = GameObject.Instantiate(root, new Vector3(5, 5, 0), Quaternion.Identity);
        var cg = copy.GetComponent<Gun>()!;
        Assert.Equal(0, cg.AwakeFrame);
        Assert.True(cg.IsActiveAndEnabled);
        // Placed by Instantiate before the hooks; a later move is the caller's.
        Assert.Equal(new Vector3(5, 5, 0), cg.PositionAtEnable);
        copy.Transform.Position = new Vector3(-3, 0, 0);
        Assert.Equal(new Vector3(5, 5, 0), cg.PositionAtEnable);
    }

    [Fact]
    public void A_copy_leaves_out_a_behaviour_that_is_gone_but_still_listed_and_switches_the_rest()
    {
        // The copier makes the copy's behaviour array for the original's count before it adds them; a behaviour it
        // skips (gone, not yet taken off its object) must not leave an empty place that a switch would then meet.
        var original = new GameObject("o");
        original.AddComponent<Recorder>().Label = "first";
        var skipped = original.AddComponent<Recorder>();
        original.AddComponent<Recorder>().Label = "last";
        skipped.Gone = true;
        Recorder.Journal.Clear();
        var copy = GameObject.Instantiate(original);
        copy.SetActive(false);
        copy.SetActive(true);
        Assert.Equal(new[] { "first", "last" }, copy.Behaviours.Select(b => ((Recorder)b).Label));
        Assert.Equal(new[] { "first.Awake", "first.OnEnable", "last.Awake", "last.OnEnable", "first.OnDisable", "last.OnDisable",
            "first.OnEnable", "last.OnEnable" }, Recorder.Journal);
    }

    [Fact]
    public void A_copy_of_an_inactive_original_stays_asleep_until_activated()
    {
        var (root, _, _) = MakeOriginal();
        root.SetActive(false);
        var copy = GameObject.Instantiate(root);
        var cg = copy.GetComponent<Gun>()!;
        Assert.False(copy.ActiveSelf);
        Assert.Equal(-1, cg.AwakeFrame);
        Host.RunFrame();
        copy.SetActive(true);
        Assert.Equal(1, cg.AwakeFrame);
    }

    [Fact]
    public void A_copy_under_a_parent_keeps_local_values_and_a_component_copy_answers_the_copied_component()
    {
        var (root, gun, _) = MakeOriginal();
        var holder = new GameObject("holder");
        holder.Transform.LocalPosition = new Vector3(10, 0, 0);
        var cg = GameObject.Instantiate(gun, holder.Transform);
        Assert.Same(holder.Transform, cg.Transform.Parent);
        Assert.Equal(new Vector3(11, 2, 0), cg.Transform.Position);
        Assert.NotSame(root, cg.GameObject);
    }

    [Fact]
    public void A_template_copies_with_no_hooks_and_its_copies_come_alive()
    {
        var template = GameObject.CreateTemplate("bullet");
        var g = template.AddComponentSilently(typeof(Gun));
        Assert.False(template.ActiveInHierarchy);
        Assert.Equal(-1, ((Gun)g).AwakeFrame);
        var copy = GameObject.Instantiate(template);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(0, copy.GetComponent<Gun>()!.AwakeFrame);
        Assert.Null(template.Scene);
    }
}
