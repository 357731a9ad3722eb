using Engine;
using Engine.Storage;
using Engine.UI;
using Game.Data;
using Game.Flow;

namespace Game.Tests.Flow;

/// <summary>A settings folder that cannot be written: the main screen says so once, in the message window.</summary>
[Collection("Sequential")]
public sealed class SaveProblemNoticeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "save-notice-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("ChineseSimplified", "无法保存进度")]
    [InlineData("ChineseTraditional", "無法儲存進度")]
    [InlineData("English", "Progress cannot be saved")]
    [InlineData("Japanese", "進行状況を保存できません")]
    public void The_main_screen_tells_once_that_progress_cannot_be_saved(string language, string text)
    {
        using var s = new MainWinScene(beforeRecords: () =>
        {
            // A directory where the settings file belongs: nothing can be saved in this folder.
            Directory.CreateDirectory(Path.Combine(_dir, FileSettingsStore.FileName));
            var store = new FileSettingsStore(_dir);
            Settings.Store = store;
            UserConfig.NewJson();
            UserConfig.language = language;
            Settings.SetInt("FristOpenGame", 0); // no title window over the notice
        });
        var win = s.Main.TextWinManager!;
        Assert.True(win.isOpenWin);
        var label = GameObject.Find("WindowCanvas/TextWin/Panel/Text")!.GetComponent<Label>()!;
        Assert.Equal(text + "\n" + _dir, label.Text);
        Assert.Contains(s.Errors, e => e.Contains("is a directory, not a settings file"));

        // The other arrival windows (daily notice, sign-in) are put away, so the player's tap reaches this one.
        var all = new List<Game.UI.PopupWindow>();
        GameObject.Find("WindowCanvas")!.GetComponentsInChildren(all, true);
        foreach (var w in all) if (w != win && w.isOpenWin) w.CloseWin();
        for (int i = 0; i < 40; i++) s.Host.RunFrame();
        Assert.True(win.isOpenWin);

        // Closed by the player; further failing writes do not bring it back.
        int before = s.Lines.Count;
        s.Host.Tap(ChallengeKit.ScreenOf(GameObject.Find("WindowCanvas/TextWin/Panel/Close")!));
        for (int i = 0; i < 30; i++) s.Host.RunFrame();
        Assert.Contains("closeTextWin", s.Lines.Skip(before));
        UserConfig.JinBi = 5;
        for (int i = 0; i < 30; i++) s.Host.RunFrame();
        Assert.False(win.isOpenWin && label.Text.StartsWith(text, StringComparison.Ordinal), "the notice came back");
        Assert.Equal(5, UserConfig.JinBi); // the game plays on with the value in memory
    }
}
