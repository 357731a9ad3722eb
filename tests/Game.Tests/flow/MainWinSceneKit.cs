using Engine;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Storage;
using Engine.UI;
using Game.Data;
using Game.Flow;
using Game.Tests.Data;
using Game.Tests.Stage;
using Game.UI;

namespace Game.Tests.Flow;

/// <summary>
/// The shipped "MainWin" scene on the headless host with the shipped records in a temporary folder and a clock
/// that has a time; the scene is live after the constructor (its first frame has run).
/// </summary>
internal sealed class MainWinScene : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly DataTestKit Data;
    private readonly LogCapture _log = new();
    public List<string> Lines => _log.Messages;
    public List<string> Errors => _log.Errors;
    public StartGameManager Main => StartGameManager.Current()!;

    /// <param name="beforeRecords">runs before the records load (to store a save of the test's own)</param>
    public MainWinScene(Action? beforeLoad = null, Action? beforeRecords = null)
    {
        ClassWideState.ResetForTests();
        Data = new();
        Resources.ContentRoot = StageContentTests.ContentRoot;
        GameBoot.Configure();
        beforeRecords?.Invoke();
        Data.LoadAll();
        Data.Scene = "MainWin";
        GameTimeManager.year = 2026; GameTimeManager.month = 12; GameTimeManager.day = 27;
        GameTimeManager.Unix = MainScreenKit.Now.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Host = new HeadlessHost(0.02f);
        SceneManager.RegisterFolder(Path.Combine(StageContentTests.ContentRoot, "Scenes"));
        Game.Stage.StageScenes.RegisterFolder(Path.Combine(StageContentTests.ContentRoot, Game.Stage.StageScenes.Folder));
        beforeLoad?.Invoke();
        SceneManager.LoadScene("MainWin");
        Host.RunFrame(); // the switch
        Host.RunFrame(); // the first frame of the scene's objects
    }

    public void Dispose()
    {
        _log.Dispose();
        ClassWideState.ResetForTests();
        Engine.Rendering.SortingLayers.Define();
        Data.Dispose();
    }
}
