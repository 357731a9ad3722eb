using Engine;
using Engine.Hosting;
using Game.Fight;
using Game.Tests.Data;

namespace Game.Tests.Fight;

/// <summary>
/// A fresh world on the manual clock (50 frames a second, one physics step a frame), fresh records from the
/// shipped templates, a fresh pool and fight state, and the log lines written.
/// </summary>
internal sealed class FightTestKit : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly DataTestKit Data;
    private readonly LogCapture _log = new();
    public List<string> Lines => _log.Messages;
    public List<string> Errors => _log.Errors;

    public FightTestKit()
    {
        ClassWideState.ResetForTests();
        Data = new();
        Host = new HeadlessHost(0.02f);
        Data.LoadAll();
    }

    public void Dispose()
    {
        _log.Dispose();
        ClassWideState.ResetForTests();
        Data.Dispose();
    }
}

/// <summary>Counts its hooks and remembers where it stood when enabled.</summary>
public class PoolProbe : Behaviour
{
    // Properties, not fields: run-time counts must not be copied from a template.
    public int Awakes { get; private set; }
    public int Enables { get; private set; }
    public System.Numerics.Vector3 PositionAtEnable { get; private set; }
    protected override void Awake() => Awakes++;
    protected override void OnEnable()
    {
        Enables++;
        PositionAtEnable = Transform.Position;
    }
}
