using Engine.Scenes;

namespace Engine.Tests.Core;

[ExecutionOrder(-10)]
public sealed class EarlyRecorder : Recorder { }

/// <summary>Creates an object with a recorder named "spawned" in its first Update.</summary>
public sealed class Spawner : Behaviour
{
    private bool _done;
    protected override void Update()
    {
        Recorder.Add("spawner.Update");
        if (_done) return;
        _done = true;
        new GameObject("spawned").AddComponent<Recorder>();
        Recorder.Journal.Add("spawner.spawned");
    }
}

/// <summary>Records only the per-frame hooks, to show which frames it ran in.</summary>
public sealed class FrameRecorder : Behaviour
{
    protected override void Start() => Recorder.Add($"{Name}.Start@{Time.FrameCount}");
    protected override void Update() => Recorder.Add($"{Name}.Update@{Time.FrameCount}");
}

[Collection("Sequential")]
public sealed class CallOrderTests : WorldTest
{
    public CallOrderTests() => Recorder.Journal.Clear();

    private static readonly Dictionary<string, Action<Engine.Hosting.HeadlessHost>> Scripts = new()
    {
        // One object made before the first frame: creation hooks at once, then one frame at one step per frame.
        ["created before the first frame"] = host =>
        {
            new GameObject("a").AddComponent<Recorder>();
            Recorder.Journal.Add("|");
            host.RunFrame();
        },
        // A loaded scene: every Awake/OnEnable (scene order, depth first) before any Start, Start before any step.
        ["loaded scene"] = host =>
        {
            SceneManager.Register("s", _ =>
            {
                var a = new GameObject("a"); a.AddComponent<Recorder>();
                var a1 = new GameObject("a1"); a1.AddComponent<Recorder>(); a1.Transform.SetParent(a.Transform);
                var b = new GameObject("b"); b.AddComponent<Recorder>();
                return new List<GameObject> { a, b };
            });
            SceneManager.LoadScene("s");
            host.RunFrame();
            Recorder.Journal.Add("|");
            host.RunFrame();
        },
        // Made during another's Update: creation hooks inside that call, Start and per-frame hooks from the next frame.
        ["created mid-frame"] = host =>
        {
            new GameObject("spawner").AddComponent<Spawner>();
            host.RunFrame();
            Recorder.Journal.Add("|");
            host.RunFrame();
        },
        // Deactivation: OnDisable, nothing while inactive; reactivation: OnEnable only (no second Awake or Start).
        ["deactivated and activated"] = host =>
        {
            var go = new GameObject("a"); go.AddComponent<Recorder>();
            host.RunFrame();
            Recorder.Journal.Clear();
            go.SetActive(false);
            host.RunFrame();
            go.SetActive(true);
            Recorder.Journal.Add("|");
            host.RunFrame();
        },
        // A subclass that only inherits its enable and disable hooks still gets them (the engine skips empty ones).
        ["subclass deactivated and activated"] = host =>
        {
            var go = new GameObject("e"); go.AddComponent<EarlyRecorder>();
            host.RunFrame();
            Recorder.Journal.Clear();
            go.SetActive(false);
            go.SetActive(true);
        },
        // A disable hook that switches its object back on: the object's later behaviours never stop.
        ["switched back on by a disable hook"] = host =>
        {
            var go = new GameObject("r");
            go.AddComponent<BackOn>();
            go.AddComponent<Recorder>().Label = "b";
            host.RunFrame();
            Recorder.Journal.Clear();
            go.SetActive(false);
            Recorder.Journal.Add($"| active={go.ActiveInHierarchy}");
            go.SetActive(false);
        },
        // The same with a child: the object is on again when its walk reaches the child, so the child never stops.
        ["switched back on by a disable hook, with a child"] = host =>
        {
            var go = new GameObject("r");
            go.AddComponent<BackOn>();
            var child = new GameObject("c");
            child.Transform.SetParent(go.Transform);
            child.AddComponent<Recorder>();
            host.RunFrame();
            Recorder.Journal.Clear();
            go.SetActive(false);
            Recorder.Journal.Add($"| active={go.ActiveInHierarchy} child={child.ActiveInHierarchy}");
            go.SetActive(false);
            Recorder.Journal.Add($"| child={child.ActiveInHierarchy}");
        },
        // Switched off while a scene is being built (hooks held back): no hook runs then; the next switch brings
        // the hooks in line.
        ["switched off while hooks are held back"] = host =>
        {
            var go = new GameObject("s");
            go.AddComponent<Recorder>();
            host.RunFrame();
            Recorder.Journal.Clear();
            World.Suspend();
            try { go.SetActive(false); }
            finally { World.Resume(); }
            Recorder.Journal.Add("|");
            go.SetActive(true);
            go.SetActive(false);
        },
        // Created under an inactive parent: nothing runs until the parent is activated.
        ["created inactive"] = host =>
        {
            var parent = new GameObject("p");
            parent.SetActive(false);
            var child = new GameObject("a");
            child.Transform.SetParent(parent.Transform);
            child.AddComponent<Recorder>();
            host.RunFrame();
            Recorder.Journal.Add("|");
            parent.SetActive(true);
            Recorder.Journal.Add("|");
            host.RunFrame();
        },
        // A disabled component gets Awake but nothing else until it is enabled.
        ["component disabled at creation"] = host =>
        {
            var go = new GameObject("p");
            go.SetActive(false);
            go.AddComponent<Recorder>().Enabled = false;
            go.SetActive(true);
            host.RunFrame();
            Recorder.Journal.Add("|");
            go.GetComponent<Recorder>()!.Enabled = true;
            host.RunFrame();
        },
        // The order attribute puts a later-made component first in every hook of a batch.
        ["order attribute"] = host =>
        {
            SceneManager.Register("s", _ =>
            {
                var a = new GameObject("a"); a.AddComponent<Recorder>();
                var b = new GameObject("early"); b.AddComponent<EarlyRecorder>();
                return new List<GameObject> { a, b };
            });
            SceneManager.LoadScene("s");
            host.RunFrame();
            Recorder.Journal.Add("|");
            host.RunFrame();
        },
        // Destroy waits for the end of the frame: the frame's own hooks still run, then OnDisable and OnDestroy.
        ["destroyed"] = host =>
        {
            var go = new GameObject("a"); go.AddComponent<Recorder>();
            var killer = new GameObject("k"); killer.AddComponent<DestroyInUpdate>().Target = go;
            host.RunFrame();
            Recorder.Journal.Add("|");
            host.RunFrame();
        },
    };

    /// <summary>Records its hooks; the first time it is disabled it switches its object back on.</summary>
    public sealed class BackOn : Recorder
    {
        private bool _done;
        protected override void OnDisable()
        {
            base.OnDisable();
            if (_done) return;
            _done = true;
            GameObject.SetActive(true);
        }
    }

    public sealed class DestroyInUpdate : Behaviour
    {
        public GameObject? Target;
        protected override void Update()
        {
            if (Target == null) return;
            GameObject.Destroy(Target);
            Recorder.Journal.Add($"destroy requested, gone={Target.IsGone}");
            Target = null;
        }
    }

    [Theory]
    [InlineData("created before the first frame",
        "a.Awake a.OnEnable | a.Start a.FixedUpdate a.Update a.LateUpdate")]
    [InlineData("loaded scene",
        "a.Awake a.OnEnable a1.Awake a1.OnEnable b.Awake b.OnEnable | a.Start a1.Start b.Start " +
        "a.FixedUpdate a1.FixedUpdate b.FixedUpdate a.Update a1.Update b.Update a.LateUpdate a1.LateUpdate b.LateUpdate")]
    [InlineData("created mid-frame",
        "spawner.Update spawned.Awake spawned.OnEnable spawner.spawned | " +
        "spawned.Start spawned.FixedUpdate spawner.Update spawned.Update spawned.LateUpdate")]
    [InlineData("deactivated and activated",
        "a.OnDisable a.OnEnable | a.FixedUpdate a.Update a.LateUpdate")]
    [InlineData("subclass deactivated and activated", "e.OnDisable e.OnEnable")]
    [InlineData("switched back on by a disable hook", "r.OnDisable r.OnEnable | active=True r.OnDisable b.OnDisable")]
    [InlineData("switched back on by a disable hook, with a child",
        "r.OnDisable r.OnEnable | active=True child=True r.OnDisable c.OnDisable | child=False")]
    [InlineData("switched off while hooks are held back", "| s.OnDisable")]
    [InlineData("created inactive",
        "| a.Awake a.OnEnable | a.Start a.FixedUpdate a.Update a.LateUpdate")]
    [InlineData("component disabled at creation",
        "p.Awake | p.OnEnable p.Start p.FixedUpdate p.Update p.LateUpdate")]
    [InlineData("order attribute",
        "early.Awake early.OnEnable a.Awake a.OnEnable | early.Start a.Start early.FixedUpdate a.FixedUpdate " +
        "early.Update a.Update early.LateUpdate a.LateUpdate")]
    [InlineData("destroyed",
        "a.Awake a.OnEnable a.Start a.FixedUpdate a.Update destroy requested, gone=False a.LateUpdate a.OnDisable a.OnDestroy |")]
    public void Hooks_run_in_the_documented_order(string script, string expected)
    {
        Watched(() => Scripts[script](Host), FullJournal);
        var got = string.Join(" ", Recorder.Journal);
        // The recorder's own label defaults to the object name; the scene-load case names objects directly.
        Assert.Equal(Normalise(expected), Normalise(got));
        Assert.Empty(Errors);
    }

    private static string? FullJournal() => Recorder.Full ? $"{Recorder.Journal.Count} entries, the last {Recorder.Journal[^1]}" : null;

    private static string Normalise(string s) => string.Join(" ", s.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    [Fact]
    public void Per_frame_hooks_begin_the_frame_after_creation_and_Start_always_comes_first()
    {
        Watched(() =>
        {
            var early = new GameObject("early"); early.AddComponent<FrameRecorder>();
            Host.RunFrame();
            var late = new GameObject("late"); late.AddComponent<FrameRecorder>();
            Host.RunFrames(2);
        }, FullJournal);
        Assert.Equal(new[]
        {
            "early.Start@1", "early.Update@1",
            "late.Start@2", "early.Update@2", "late.Update@2",
            "early.Update@3", "late.Update@3",
        }, Recorder.Journal);
    }

    public sealed class DeactivatesOther : Behaviour
    {
        public GameObject? Other;
        protected override void OnEnable() { Recorder.Journal.Add("first.OnEnable"); Other?.SetActive(false); }
    }

    [Fact]
    public void A_hook_that_deactivates_a_later_object_of_the_batch_keeps_that_one_from_enabling()
    {
        SceneManager.Register("s", _ =>
        {
            var first = new GameObject("first");
            var deactivator = first.AddComponent<DeactivatesOther>();
            var second = new GameObject("b"); second.AddComponent<Recorder>();
            deactivator.Other = second;
            return new List<GameObject> { first, second };
        });
        Watched(() =>
        {
            SceneManager.LoadScene("s");
            Host.RunFrame();
            Host.RunFrame();
        }, FullJournal);
        Assert.Equal(new[] { "first.OnEnable" }, Recorder.Journal);
    }
}
