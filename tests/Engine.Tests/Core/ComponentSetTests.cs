/*
 * Checks which enable and disable hooks run, and in what order, when an object whose set of
 * behaviours has changed is switched off and on. Make builds the object and its first enabling,
 * the test empties the journal, and a script picked by name then changes and switches the object.
 * The recorders append to the static Recorder.Journal, whose entries are joined with spaces and
 * compared with the expected string. "|" entries separate the steps of a script.
 */
namespace Engine.Tests.Core;

/// <summary>Records its switch hooks as "label.Hook" (the object's name when it has no label yet).</summary>
public class SwitchRecorder : Behaviour
{
    public string Label = "";
    /// <summary>
    /// Worked out at each hook, so a hook that runs inside AddComponent, before the caller can set
    /// Label, is noted under the object's name.
    /// </summary>
    private string Id => Label.Length > 0 ? Label : Name;
    protected void Note(string hook) => Recorder.Journal.Add($"{Id}.{hook}");
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

/// <summary>Adds an unlabelled recorder to its own object when it is enabled for the second time.</summary>
public sealed class AddingRecorder : SwitchRecorder
{
    private int _enables;
    protected override void OnEnable()
    {
        Note("OnEnable");
        // Make's activation brings the count to 1, so the add happens in the script's first switch
        // back on, in the middle of the activation walk. Noting before adding gives "a.OnEnable
        // o.Awake o.OnEnable b.OnEnable".
        if (++_enables == 2) GameObject.AddComponent<SwitchRecorder>();
    }
}

/// <summary>
/// Activation walks an object's behaviours from a list it keeps as components come and go: after every kind of
/// change, switching the object must reach exactly its live behaviours, in component order.
/// </summary>
[Collection("Sequential")]
public sealed class ComponentSetTests : WorldTest
{
    public ComponentSetTests() => Recorder.Journal.Clear();

    // "o" holds a transform, then behaviours a (adds one on its second enable), b and c; it is live and running.
    private static GameObject Make()
    {
        var go = new GameObject("o");
        // Inactive while the behaviours are added, so that Awake and OnEnable wait until the
        // labels are set.
        go.SetActive(false);
        go.AddComponent<AddingRecorder>().Label = "a";
        go.AddComponent<SwitchRecorder>().Label = "b";
        go.AddComponent<SwitchRecorder>().Label = "c";
        go.SetActive(true);
        return go;
    }

    private static void Mark() => Recorder.Journal.Add("|");

    /// <summary>
    /// Counts recorders in component order, subclasses included and the transform left out: 1 is
    /// "b" as long as nothing was added or removed before it.
    /// </summary>
    private static SwitchRecorder Nth(GameObject go, int i)
    {
        var all = new List<SwitchRecorder>();
        go.GetComponents(all);
        return all[i];
    }

    private static readonly Dictionary<string, Action<GameObject, Engine.Hosting.HeadlessHost>> Scripts = new()
    {
        ["switched off and on"] = (go, _) => { go.SetActive(false); Mark(); go.SetActive(true); },
        ["one added while running"] = (go, _) =>
        {
            go.AddComponent<SwitchRecorder>();
            Mark(); go.SetActive(false); Mark(); go.SetActive(true);
        },
        ["one added while switched off"] = (go, _) =>
        {
            go.SetActive(false); go.AddComponent<SwitchRecorder>(); Mark(); go.SetActive(true);
        },
        ["one added by a hook of the switch itself"] = (go, _) =>
        {
            // The last switch shows that the behaviour added during the walk has joined the list:
            // its "o.OnDisable" comes after c's.
            go.SetActive(false); Mark(); go.SetActive(true); Mark(); go.SetActive(false);
        },
        ["the middle one destroyed"] = (go, host) =>
        {
            // Destroy takes effect at the end of a frame, so the frame must run before the switch
            // for b to be gone from the list.
            GameObject.Destroy(Nth(go, 1)); host.RunFrame();
            Mark(); go.SetActive(false); Mark(); go.SetActive(true);
        },
        ["the middle one destroyed while switched off"] = (go, host) =>
        {
            go.SetActive(false); GameObject.Destroy(Nth(go, 1)); host.RunFrame();
            Mark(); go.SetActive(true);
        },
        ["the middle one switched off alone"] = (go, _) =>
        {
            // b keeps its own disabled state, so neither switch of the object reaches it.
            Nth(go, 1).Enabled = false; Mark(); go.SetActive(false); Mark(); go.SetActive(true);
        },
        ["the parent switched"] = (go, _) =>
        {
            var parent = new GameObject("p");
            go.Transform.SetParent(parent.Transform);
            parent.SetActive(false); Mark(); parent.SetActive(true);
        },
        ["a copy switched"] = (go, _) =>
        {
            // The copy's enable count starts afresh, so its first enabling adds no recorder.
            var copy = GameObject.Instantiate(go);
            Mark(); copy.SetActive(false);
        },
    };

    [Theory]
    [InlineData("switched off and on", "a.OnDisable b.OnDisable c.OnDisable | a.OnEnable o.Awake o.OnEnable b.OnEnable c.OnEnable")]
    [InlineData("one added while running",
        "o.Awake o.OnEnable | a.OnDisable b.OnDisable c.OnDisable o.OnDisable | a.OnEnable o.Awake o.OnEnable b.OnEnable c.OnEnable o.OnEnable")]
    [InlineData("one added while switched off",
        "a.OnDisable b.OnDisable c.OnDisable | a.OnEnable o.Awake o.OnEnable b.OnEnable c.OnEnable o.Awake o.OnEnable")]
    [InlineData("one added by a hook of the switch itself",
        "a.OnDisable b.OnDisable c.OnDisable | a.OnEnable o.Awake o.OnEnable b.OnEnable c.OnEnable | " +
        "a.OnDisable b.OnDisable c.OnDisable o.OnDisable")]
    [InlineData("the middle one destroyed",
        "b.OnDisable b.OnDestroy | a.OnDisable c.OnDisable | a.OnEnable o.Awake o.OnEnable c.OnEnable")]
    [InlineData("the middle one destroyed while switched off",
        "a.OnDisable b.OnDisable c.OnDisable b.OnDestroy | a.OnEnable o.Awake o.OnEnable c.OnEnable")]
    [InlineData("the middle one switched off alone",
        "b.OnDisable | a.OnDisable c.OnDisable | a.OnEnable o.Awake o.OnEnable c.OnEnable")]
    [InlineData("the parent switched", "a.OnDisable b.OnDisable c.OnDisable | a.OnEnable o.Awake o.OnEnable b.OnEnable c.OnEnable")]
    [InlineData("a copy switched", "a.Awake a.OnEnable b.Awake b.OnEnable c.Awake c.OnEnable | a.OnDisable b.OnDisable c.OnDisable")]
    public void Switching_reaches_the_live_behaviours_in_component_order(string script, string expected)
    {
        var go = Make();
        // Drops the Awake and OnEnable entries that Make caused, leaving the script's own.
        Recorder.Journal.Clear();
        Scripts[script](go, Host);
        Assert.Equal(expected, string.Join(" ", Recorder.Journal));
        Assert.Empty(Errors);
    }
}
