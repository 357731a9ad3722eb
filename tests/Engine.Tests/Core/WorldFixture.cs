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
}

/// <summary>Writes every hook it gets into a shared journal as "name.Hook".</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();
    public string Label = "";
    private string Id => Label.Length > 0 ? Label : Name;

    protected void Note(string hook) => Journal.Add($"{Id}.{hook}");
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
