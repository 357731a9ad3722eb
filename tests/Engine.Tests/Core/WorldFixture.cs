using Engine.Hosting;

namespace Engine.Tests.Core;

/// <summary>A fresh world per test, a headless host at 50 frames per second and the errors that were logged.</summary>
public abstract class WorldTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly List<string> Errors = new();
    private readonly Action<LogLevel, string> _listener;

    protected WorldTest()
    {
        World.ResetForTests();
        Log.ToConsole = false;
        _listener = (level, message) => { if (level == LogLevel.Error) lock (Errors) Errors.Add(message); };
        Log.Written += _listener;
        Host = new HeadlessHost(0.02f);
    }

    public virtual void Dispose()
    {
        Log.Written -= _listener;
        World.ResetForTests();
    }

    /// <summary>
    /// Runs <paramref name="frames"/> on a thread of its own, watched: a hook walk that never reaches its end (a
    /// member taken but the wrong index moved on) would otherwise hang the suite until CI gives up. One calling a
    /// member again and again fails as soon as <paramref name="runaway"/> says so (its journal full); one taking a
    /// skipped member again for ever, after a generous 10 s. Faults of the frames come back to the test.
    /// </summary>
    protected static void Watched(Action frames, Func<string?> runaway)
    {
        Exception? fault = null;
        var thread = new Thread(() =>
        {
            try { frames(); }
            catch (Exception e) { fault = e; }
        }) { IsBackground = true, Name = "watched frames" };
        var watch = System.Diagnostics.Stopwatch.StartNew();
        thread.Start();
        while (!thread.Join(20))
        {
            if (runaway() is { } why) Assert.Fail("the frames go on calling: a hook walk calls a member again and again (" + why + ")");
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
                Assert.Fail("the frames did not end within 10 s: a hook walk does not reach its end");
        }
        if (fault != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(fault).Throw();
    }
}

/// <summary>Writes every hook it gets into a shared journal as "name.Hook".</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();
    // A walk that calls a member again and again fills the journal this far and no further (see WorldTest.Watched).
    public const int MostEntries = 10_000;
    public string Label = "";
    private string Id => Label.Length > 0 ? Label : Name;

    public static bool Full => Journal.Count >= MostEntries;

    public static void Add(string line)
    {
        if (!Full) Journal.Add(line);
    }

    protected void Note(string hook) => Add($"{Id}.{hook}");
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
