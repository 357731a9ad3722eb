
namespace Game.Data;

/// <summary>
/// What the main screen offers the records. The main screen's controller takes this over: it registers
/// itself through <see cref="DataServices.MainScreen"/>. The records call it only while "MainWin" is the
/// active scene.
/// </summary>
public interface IMainScreenHooks
{
    /// <summary>`StartGameManager.UpdateGame`: reports a save upgrade (reads and resets `UserConfig.isUpdateGame`).</summary>
    void UpdateGame();
    /// <summary>`StartGameManager.AddJinBi`: after a coin write has been stored.</summary>
    void AddJinBi();
    /// <summary>`StartGameManager.AddZuanShi`: after a diamond write has been stored.</summary>
    void AddZuanShi();
    /// <summary>`AdWorkWinManager.SetTitleTips` of the main screen's ad-ladder window (may do nothing when none).</summary>
    void SetTitleTips();
}
