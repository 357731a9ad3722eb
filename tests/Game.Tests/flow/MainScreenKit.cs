using Engine;
using Engine.Hosting;
using Engine.Storage;
using Game.Data;
using Game.Flow;
using Game.Tests.Data;
using Game.UI;

namespace Game.Tests.Flow;

/// <summary>
/// The main screen on the manual clock: shipped records (or a test's tables), a clock that has a time, and the
/// controller on the main camera. The controller is created by <see cref="Arrive"/>, so a test sets the save first
/// and the start-up then runs on the first frame as on a real arrival. Reward-event openings and scene loads are
/// recorded behind the main screen's seams.
/// </summary>
internal sealed class MainScreenKit : IDisposable
{
    public const long Now = 300_000_000; // seconds on the clock's scale, day 3472
    public readonly HeadlessHost Host;
    public readonly DataTestKit Data;
    private readonly LogCapture _log = new();
    public List<string> Lines => _log.Messages;
    public readonly List<string> Rewards = new();
    public readonly List<string> Loads = new();
    public StartGameManager Main = null!;
    public GameObject Camera = null!;

    public MainScreenKit(Action<System.Text.Json.Nodes.JsonNode>? tables = null)
    {
        ClassWideState.ResetForTests();
        Data = new();
        Host = new HeadlessHost(0.02f);
        if (tables != null)
        {
            var t = DataTestKit.Source("GameConfig");
            tables(t);
            Data.Template("GameConfig", t);
        }
        Data.LoadAll();
        Data.Scene = "MainWin";
        GameTimeManager.year = 2026;
        GameTimeManager.month = 12;
        GameTimeManager.day = 27;
        GameTimeManager.Unix = Now.ToString(System.Globalization.CultureInfo.InvariantCulture);
        MainScreenServices.OpenRewardEvent = (_, id, data) => Rewards.Add(id + ":" + string.Join(",", data));
        MainScreenServices.LoadSceneAsync = name => { Loads.Add(name); return null; };
    }

    /// <summary>Creates the main camera with the controller (creation step) without running a frame.</summary>
    public StartGameManager Create(Action<StartGameManager>? wire = null)
    {
        Camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        Camera.AddComponent<Engine.Camera>();
        Camera.AddComponent<Engine.Audio.AudioSource>();
        Main = Camera.AddComponent<StartGameManager>();
        wire?.Invoke(Main);
        return Main;
    }

    /// <summary>Creates the controller and runs the first frame (the start-up).</summary>
    public StartGameManager Arrive(Action<StartGameManager>? wire = null)
    {
        Create(wire);
        Host.RunFrame();
        return Main;
    }

    public int IndexOf(string line) => Lines.FindIndex(l => l.Contains(line));

    public void Dispose()
    {
        _log.Dispose();
        ClassWideState.ResetForTests();
        Data.Dispose();
    }
}

/// <summary>Stands for a neighbour's window: records every operation that reaches it by name.</summary>
public sealed class RefreshProbe : Behaviour
{
    public static readonly List<string> Calls = new();
    private void Note(string op) => Calls.Add(GameObject.Name + "." + op);
    public void UpdateStage() => Note("UpdateStage");
    public void UpdateWin() => Note("UpdateWin");
    public void LoadWin() => Note("LoadWin");
    public void UpdateLvTitleText() => Note("UpdateLvTitleText");
    public void UpdateTranslate() => Note("UpdateTranslate");
    public void UpdareTranslate() => Note("UpdareTranslate");
    public void SetTitleTips() => Note("SetTitleTips");
}
