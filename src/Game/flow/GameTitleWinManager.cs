/*
 * First-run window whose buttons pass the work on: new game and download go to the main screen's
 * registry, quit goes to the platform. Opening carries an empty Pending, because the labels are
 * set separately by UpdateTranslate.
 */
using Engine;
using Engine.Storage;
using Engine.UI;
using Game.Data;
using Game.UI;

namespace Game.Flow;

/// <summary>First-run title window: new game, download save, quit.</summary>
public sealed class GameTitleWinManager : PopupWindow
{
    public Label? Button1Text, Button2Text, Button3Text;

    public void OpenWin() => RequestOpen(new Pending());

    protected override void ApplyContent(Pending p) { }

    public void OnClickNewGame()
    {
        // Stored before the registry is looked up, so the flag becomes 0 even when no battle can
        // start.
        Settings.SetInt("FristOpenGame", 0);
        var registry = StartGameManager.Current();
        if (registry != null) registry.FristBattle();
        else Log.Warning("No main-screen controller; the first battle is not started");
    }

    /// <summary>
    /// Without a registry or settings window the click does nothing.
    /// </summary>
    public void OnClickLoadDate() => StartGameManager.Current()?.SetGameWinManager?.StartLoadDate();

    public void OnClickQuiteGame()
    {
        Platform.Quit();
        Log.Info("关闭游戏");
    }

    public void UpdateTranslate()
    {
        if (Button1Text != null) Button1Text.Text = LanguageConfig.GetTranslate("进入游戏");
        if (Button2Text != null) Button2Text.Text = LanguageConfig.GetTranslate("下载存档");
        if (Button3Text != null) Button3Text.Text = LanguageConfig.GetTranslate("退出游戏");
    }
}
