namespace Engine.Tests.Core;

/// <summary>Writes its per-frame hooks into a journal and carries out the plan's switches from inside them.</summary>
public class Switcher : Behaviour
{
    public static readonly List<string> Calls = new();
    public static readonly Dictionary<string, Switcher> ByName = new();
    public static readonly List<(int Frame, string Actor, string Op)> Plan = new();
    public static int Frame;

    /// <summary>Its Update is set idle (its FixedUpdate never is).</summary>
    public bool UpdateIdle { get; private set; }

    // A walk that takes a member but moves the wrong index on calls it again and again: at this many calls in one
    // frame the journal stops growing and the watch on the frame fails the case (see WorldTest.Watched).
    public const int MostCallsAFrame = 10_000;

    protected override void FixedUpdate() => Note("F" + Name);
    protected override void Update() => Note(Name);

    private static void Note(string call)
    {
        if (Calls.Count >= MostCallsAFrame) return;
        Calls.Add(call);
        Act(call);
    }

    public void SetUpdateIdle(bool idle)
    {
        UpdateIdle = idle;
        SetHooksIdle(FrameHooks.Update, idle);
    }

    private static void Act(string actor)
    {
        foreach (var (frame, who, op) in Plan)
        {
            if (frame != Frame || who != actor) continue;
            var parts = op.Split(' ');
            var target = ByName[parts[1]];
            switch (parts[0])
            {
                case "disable": target.Enabled = false; break;
                case "enable": target.Enabled = true; break;
                case "off": target.GameObject.SetActive(false); break;
                case "on": target.GameObject.SetActive(true); break;
                case "destroy": World.Destroy(target.GameObject, 0f); break;
                case "idle": target.SetUpdateIdle(true); break;
                case "wake": target.SetUpdateIdle(false); break;
                // The actor's own hook faults here (its later steps that frame do not run).
                case "throw": throw new InvalidOperationException("planned fault of " + parts[1]);
                default: throw new ArgumentException(op);
            }
        }
    }
}

[ExecutionOrder(-10)]
public sealed class EarlySwitcher : Switcher { }

[Collection("Sequential")]
public sealed class HookSwitchTests : WorldTest
{
    public HookSwitchTests()
    {
        Switcher.Calls.Clear(); Switcher.ByName.Clear(); Switcher.Plan.Clear(); Switcher.Frame = 0;
    }

    private void RunFrame() => Watched(Host.RunFrame, () =>
        Switcher.Calls.Count >= Switcher.MostCallsAFrame ? $"{Switcher.Calls.Count} calls in one frame, the last {Switcher.Calls[^1]}" : null);

    // Objects are made in the order given; an upper-case name has an earlier order attribute. A plan step reads
    // "frame actor op target", the actor acting in its Update (or in its FixedUpdate when written "Fname").
    // The journal lists each frame's calls: the physics step's first, then Update.
    public static TheoryData<string, string, string[], string> Cases => new()
    {
        { "a later one switched off mid-walk misses that frame and comes back in place", "a b c d",
            new[] { "1 b disable c", "2 a enable c" },
            "Fa Fb Fc Fd a b d | Fa Fb Fd a b c d | Fa Fb Fc Fd a b c d" },
        { "an earlier one switched on mid-walk waits for the next frame", "a b c d",
            new[] { "1 c disable a", "2 c enable a" },
            "Fa Fb Fc Fd a b c d | Fb Fc Fd b c d | Fa Fb Fc Fd a b c d" },
        { "off and on within one walk is called once, behind or ahead", "a b c d",
            new[] { "1 b disable c", "1 b enable c", "1 b disable a", "1 b enable a" },
            "Fa Fb Fc Fd a b c d | Fa Fb Fc Fd a b c d" },
        { "an object switched off and on again keeps its place", "a b c d",
            new[] { "1 b off c", "3 d on c" },
            "Fa Fb Fc Fd a b d | Fa Fb Fd a b d | Fa Fb Fd a b d | Fa Fb Fc Fd a b c d" },
        { "the early-ordered one made last sorts first, also when it comes back mid-walk", "a b E",
            new[] { "1 a disable E", "2 b enable E" },
            "FE Fa Fb E a b | Fa Fb a b | FE Fa Fb E a b" },
        { "a later-ordered one whose slot was dropped, switched on mid-walk by an earlier-ordered one: that walk", "a b c E",
            new[] { "1 b disable a", "1 b disable c", "2 E enable a" },
            "FE Fa Fb Fc E a b | FE Fb E a b | FE Fa Fb E a b" },
        { "an earlier-ordered one whose slot was dropped, switched on mid-walk by a later-ordered one: the next frame", "a b c E",
            new[] { "1 a disable E", "1 a disable c", "2 b enable E" },
            "FE Fa Fb Fc E a b | Fa Fb a b | FE Fa Fb E a b" },
        { "all switched off, then back in reverse order, run in their own order", "a b c d",
            new[] { "1 a disable b", "1 a disable c", "1 a disable d", "3 a enable d", "3 a enable c", "3 a enable b" },
            "Fa Fb Fc Fd a | Fa a | Fa a b c d | Fa Fb Fc Fd a b c d" },
        { "destroyed while switched off, the others go on", "a b c d",
            new[] { "1 a disable c", "2 a destroy c", "3 b disable d", "4 a enable d" },
            "Fa Fb Fc Fd a b d | Fa Fb Fd a b d | Fa Fb Fd a b | Fa Fb a b d | Fa Fb Fd a b d" },
        { "switched on in a physics step mid-walk: that step and that frame", "a b c d",
            new[] { "1 a disable c", "2 Fb enable c" },
            "Fa Fb Fc Fd a b d | Fa Fb Fc Fd a b c d | Fa Fb Fc Fd a b c d" },
        { "switched off in a physics step: gone from that step and that frame's Update", "a b c d",
            new[] { "1 Fa disable b", "1 Fc enable b", "2 Fd disable a", "2 d enable a" },
            "Fa Fc Fd a b c d | Fa Fb Fc Fd b c d | Fa Fb Fc Fd a b c d" },
        { "an Update set idle mid-walk is skipped from its place on; woken ahead, it is called in that walk", "a b c d",
            new[] { "1 b idle c", "2 a wake c" },
            "Fa Fb Fc Fd a b d | Fa Fb Fc Fd a b c d | Fa Fb Fc Fd a b c d" },
        { "an earlier Update set idle is still called that frame; woken behind, it waits for the next", "a b c d",
            new[] { "1 c idle a", "2 c wake a" },
            "Fa Fb Fc Fd a b c d | Fa Fb Fc Fd b c d | Fa Fb Fc Fd a b c d" },
        { "idle and woken again within one walk is called once", "a b c d",
            new[] { "1 a idle c", "1 b wake c", "1 b idle a", "1 d wake a" },
            "Fa Fb Fc Fd a b c d | Fa Fb Fc Fd a b c d" },
        { "idle holds while switched off and on; woken, it comes back in place", "a b c d",
            new[] { "1 a idle b", "1 a off b", "2 a on b", "3 a wake b" },
            "Fa Fb Fc Fd a c d | Fa Fc Fd a c d | Fa Fb Fc Fd a b c d | Fa Fb Fc Fd a b c d" },
        { "woken while switched off, it runs when switched on", "a b c d",
            new[] { "1 a idle b", "1 a disable b", "2 a wake b", "3 a enable b" },
            "Fa Fb Fc Fd a c d | Fa Fc Fd a c d | Fa Fc Fd a b c d | Fa Fb Fc Fd a b c d" },
        { "a behaviour setting itself idle, woken by a later one", "a b c d",
            new[] { "1 b idle b", "2 c wake b", "3 a idle d", "3 a destroy d", "4 a wake d" },
            "Fa Fb Fc Fd a b c d | Fa Fb Fc Fd a c d | Fa Fb Fc Fd a b c | Fa Fb Fc a b c" },
        { "a behaviour switching itself off and a later one on", "a b c d",
            new[] { "1 b disable d", "2 b disable b", "2 b enable d", "3 a enable b" },
            "Fa Fb Fc Fd a b c | Fa Fb Fc a b c d | Fa Fc Fd a b c d | Fa Fb Fc Fd a b c d" },
        // Two slots stopped in a list of five: the walks of frame 2 settle the list as they go.
        { "in the walk that settles the list, one switched off ahead and on again behind: once, the next frame", "a b c d e",
            new[] { "1 a disable d", "1 a disable e", "2 a disable b", "2 c enable b" },
            "Fa Fb Fc Fd Fe a b c | Fa Fb Fc a c | Fa Fb Fc a b c" },
        { "in the walk that settles the list, one switched off ahead and on again before it is reached: once, in it", "a b c d e",
            new[] { "1 a disable d", "1 a disable e", "2 a disable c", "2 b enable c", "2 Fa off c", "2 Fb on c" },
            "Fa Fb Fc Fd Fe a b c | Fa Fb Fc a b c | Fa Fb Fc a b c" },
        { "in the walk that settles the list, destroyed, set idle and switched on: each in its place", "a b c d e",
            new[] { "1 a disable d", "1 a disable e", "2 a destroy b", "2 a idle c", "2 a enable e", "3 a wake c" },
            "Fa Fb Fc Fd Fe a b c | Fa Fb Fc a b e | Fa Fc Fe a c e | Fa Fc Fe a c e" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Switching_on_and_off_keeps_the_call_order_of_a_list_of_everyone(string name, string objects, string[] plan, string expected)
    {
        Assert.Equal(expected, Journal(objects, plan, expected));
        AssertSettledIfNamed(name);
        Assert.Empty(Errors);
    }

    // A fault ends only its own call: the walk goes on with the next member in order, the faulting one is called
    // again in its place the next frame, and each fault is logged once against its object, type and hook.
    public static TheoryData<string, string, string[], string, string> FaultCases => new()
    {
        { "a settled member faulting in Update, two frames running", "a b c d",
            new[] { "1 b throw b", "2 b throw b" },
            "Fa Fb Fc Fd a b c d | Fa Fb Fc Fd a b c d | Fa Fb Fc Fd a b c d", "b.Update b.Update" },
        { "the first and the last member faulting, in the physics step and in Update", "a b c d",
            new[] { "1 Fa throw a", "1 d throw d", "2 Fd throw d", "2 a throw a" },
            "Fa Fb Fc Fd a b c d | Fa Fb Fc Fd a b c d | Fa Fb Fc Fd a b c d", "a.FixedUpdate d.Update d.FixedUpdate a.Update" },
        { "two members in a row faulting", "a b c d",
            new[] { "1 b throw b", "1 c throw c", "1 Fb throw b", "1 Fc throw c" },
            "Fa Fb Fc Fd a b c d | Fa Fb Fc Fd a b c d", "b.FixedUpdate c.FixedUpdate b.Update c.Update" },
        { "a fault after switching a later one off and itself off: both miss the rest of that frame", "a b c d",
            new[] { "1 b disable c", "1 b disable b", "1 b throw b", "2 a enable b", "2 a enable c" },
            "Fa Fb Fc Fd a b d | Fa Fd a b c d | Fa Fb Fc Fd a b c d", "b.Update" },
        { "a fault after switching a later one on: it is called in that walk", "a b c d",
            new[] { "1 a disable c", "2 b enable c", "2 b throw b" },
            "Fa Fb Fc Fd a b d | Fa Fb Fd a b c d | Fa Fb Fc Fd a b c d", "b.Update" },
        { "one switched on again into the slot it kept, faulting in the walk it came back in and after", "a b c d",
            new[] { "1 a disable c", "2 a enable c", "2 c throw c", "3 c throw c", "3 Fc throw c", "4 c throw c" },
            "Fa Fb Fc Fd a b d | Fa Fb Fd a b c d | Fa Fb Fc Fd a b c d | Fa Fb Fc Fd a b c d | Fa Fb Fc Fd a b c d",
            "c.Update c.FixedUpdate c.Update c.Update" },
        // Two slots stopped in a list of four: the next walk drops them, so c comes back as a joiner.
        { "a joiner whose slot was dropped, faulting in the walk it joined and then among the later members", "a b c d",
            new[] { "1 a disable b", "1 a disable c", "3 a enable c", "3 c throw c", "4 Fc throw c", "4 c throw c" },
            "Fa Fb Fc Fd a d | Fa Fd a d | Fa Fd a c d | Fa Fc Fd a c d | Fa Fc Fd a c d", "c.Update c.FixedUpdate c.Update" },
        { "a settled one faulting after a joiner was called in the same walk", "a b c d",
            new[] { "1 a disable b", "1 a disable c", "3 a enable c", "3 d throw d" },
            "Fa Fb Fc Fd a d | Fa Fd a d | Fa Fd a c d | Fa Fc Fd a c d", "d.Update" },
        { "an early-ordered joiner and a late one faulting side by side", "a b E",
            new[] { "1 a disable E", "2 b enable E", "3 E throw E", "3 a throw a" },
            "FE Fa Fb E a b | Fa Fb a b | FE Fa Fb E a b | FE Fa Fb E a b", "E.Update a.Update" },
        { "a fault after destroying a later one: that one still runs this frame, then is gone", "a b c d",
            new[] { "1 b destroy c", "1 b throw b" },
            "Fa Fb Fc Fd a b c d | Fa Fb Fd a b d", "b.Update" },
        // Two slots stopped in a list of six: the walks of frame 2 settle the list as they go.
        { "a fault in the walk that settles the list, after a member it drops", "a b c d e f",
            new[] { "1 a disable e", "1 a disable f", "2 a disable b", "2 c throw c", "2 Fc throw c", "2 d enable f" },
            "Fa Fb Fc Fd Fe Ff a b c d | Fa Fb Fc Fd a c d f | Fa Fc Fd Ff a c d f", "c.FixedUpdate c.Update" },
        { "a fault after setting a later one idle and an earlier one's wake", "a b c d",
            new[] { "1 d idle a", "2 b idle c", "2 b wake a", "2 b throw b" },
            "Fa Fb Fc Fd a b c d | Fa Fb Fc Fd b d | Fa Fb Fc Fd a b d", "b.Update" },
    };

    [Theory]
    [MemberData(nameof(FaultCases))]
    public void A_fault_ends_only_its_own_call_and_is_logged_once(string name, string objects, string[] plan, string expected, string faults)
    {
        Assert.Equal(expected, Journal(objects, plan, expected));
        AssertSettledIfNamed(name);
        // "b.Update" stands for the log's "b (Switcher).Update" (E is an EarlySwitcher).
        var want = faults.Split(' ').Select(f =>
        {
            var (who, hook) = (f[..f.IndexOf('.')], f[(f.IndexOf('.') + 1)..]);
            return $"{who} ({(char.IsUpper(who[0]) ? nameof(EarlySwitcher) : nameof(Switcher))}).{hook}: InvalidOperationException: planned fault of {who}";
        });
        Assert.Equal(want, Errors.Select(e => e[..e.IndexOf('\n')]));
    }

    // The rows named so must reach the walk that settles the list in frame 2, or they would quietly test the ordinary
    // walk should the settling threshold or their sizes change. Only a settle drops slots, so the lists hold fewer
    // after frame 2 than after frame 1.
    private const string SettlingRow = "the walk that settles the list";

    private void AssertSettledIfNamed(string name)
    {
        if (!name.Contains(SettlingRow, StringComparison.Ordinal)) return;
        Assert.True(_slotsAfter[1] < _slotsAfter[0], $"slots after frames 1 and 2: {_slotsAfter[0]}, {_slotsAfter[1]}");
    }

    // The hook lists' slots after each journalled frame.
    private readonly List<int> _slotsAfter = new();

    // Runs the objects and the plan for as many frames as the expected journal has and answers the journal.
    private string Journal(string objects, string[] plan, string expected)
    {
        foreach (var n in objects.Split(' '))
        {
            var go = new GameObject(n);
            Switcher s = char.IsUpper(n[0]) ? go.AddComponent<EarlySwitcher>() : go.AddComponent<Switcher>();
            Switcher.ByName[n] = s;
        }
        foreach (var step in plan)
        {
            var p = step.Split(' ', 3);
            Switcher.Plan.Add((int.Parse(p[0]), p[1], p[2]));
        }
        var frames = expected.Split(" | ").Length;
        var got = new List<string>();
        for (var f = 0; f <= frames; f++)
        {
            Switcher.Frame = f;
            Switcher.Calls.Clear();
            RunFrame();
            // Frame 0 runs the Starts; the journal begins with the first whole frame after it.
            if (f > 0)
            {
                got.Add(string.Join(" ", Switcher.Calls));
                _slotsAfter.Add(World.HookSlotCount);
            }
        }
        return string.Join(" | ", got.Take(frames));
    }

    [Fact]
    public void Switched_off_behaviours_leave_the_hook_lists_and_come_back_once()
    {
        var all = new List<Switcher>();
        for (var i = 0; i < 50; i++) all.Add(new GameObject("s" + i).AddComponent<Switcher>());
        RunFrame();
        var full = World.HookSlotCount;
        for (var i = 0; i < 50; i += 2) all[i].GameObject.SetActive(false);
        RunFrame();
        Assert.Equal(full / 2, World.HookSlotCount);
        // Off and on again many times before a frame: one slot each, one call each.
        for (var round = 0; round < 3; round++)
            for (var i = 0; i < 50; i++) all[i].GameObject.SetActive(round % 2 == 0);
        Switcher.Calls.Clear();
        RunFrame();
        Assert.Equal(full, World.HookSlotCount);
        Assert.Equal(Enumerable.Range(0, 50).Select(i => "Fs" + i).Concat(Enumerable.Range(0, 50).Select(i => "s" + i)), Switcher.Calls);
        // An idle Update gives up its slot in that list only.
        for (var i = 0; i < 50; i += 2) all[i].SetUpdateIdle(true);
        RunFrame();
        Assert.Equal(full - 25, World.HookSlotCount);
    }

    [Fact]
    public void Random_switching_over_many_frames_calls_each_running_one_once_in_order()
    {
        // Few switches a frame keep joiners apart from the settled list for a while; many force a merge. Both
        // must give the order of a list of everyone.
        var rng = new Random(77);
        var all = new List<Switcher>();
        for (var i = 0; i < 300; i++)
        {
            var go = new GameObject("s" + i);
            all.Add(i % 11 == 0 ? go.AddComponent<EarlySwitcher>() : go.AddComponent<Switcher>());
        }
        RunFrame();
        for (var frame = 0; frame < 40; frame++)
        {
            var switches = frame % 10 == 9 ? 120 : rng.Next(1, 8);
            for (var k = 0; k < switches; k++)
            {
                var s = all[rng.Next(all.Count)];
                var pick = rng.Next(3);
                if (pick == 0) s.Enabled = !s.Enabled;
                else if (pick == 1) s.GameObject.SetActive(!s.GameObject.ActiveSelf);
                else s.SetUpdateIdle(!s.UpdateIdle);
            }
            Switcher.Calls.Clear();
            RunFrame();
            var running = all.Where(s => s.Enabled && s.GameObject.ActiveSelf)
                .OrderBy(s => s is EarlySwitcher ? 0 : 1).ThenBy(s => all.IndexOf(s)).ToList();
            var updating = running.Where(s => !s.UpdateIdle).Select(s => s.Name);
            Assert.Equal(running.Select(s => "F" + s.Name).Concat(updating), Switcher.Calls);
        }
        Assert.Empty(Errors);
    }
}
