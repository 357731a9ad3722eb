/*
 * Runs the start-up of the main screen and drives its tab bar, title window and shop labels.
 * StartWinManager.RunStartUp fetches the registry from StartGameManager.Current(), fills the
 * currency titles, opens the tab remembered in ScenceConfig.StartWinIndex and lets the registry
 * translate the texts last. Tab numbers count from 1 in ScenceConfig and OpenTab, but from 0 in
 * the arrays, in Chosen and in OnClickStartTitle. The UpdateTranslate methods rewrite their labels
 * from the current language, so they can be called again after a language change.
 */
using Engine;
using Engine.Audio;
using Engine.Storage;
using Engine.UI;
using Game.Data;
using Game.UI;

namespace Game.Flow;

/// <summary>
/// Home window of the main screen: the currency titles and the second half of the first-frame start-up
/// (ad-ladder marker, clock, remembered tab, translation). The daily notice request belongs here too.
/// </summary>
public sealed class StartWinManager : Behaviour
{
    public List<Label> ListTitleText = new();
    public ListStartTitleManager? ListStartTitleManager;
    public TextWinManager? textWinManager;
    public LongTextWinManager? LongTextWinManager;

    protected override void Start() => RunStartUp();

    /// <summary>
    /// The order matters: the remembered tab is read before it is reset, and the sound is muted
    /// before the tab opens and restored after it.
    /// </summary>
    public void RunStartUp()
    {
        var registry = StartGameManager.Current();
        registry?.SetTitleTips();
        // A failing clock is only logged, so the titles, tab and translation below still run.
        try { GameTimeManager.StartScript(); }
        catch (Exception e) { Log.Exception(e, "StartWinManager time"); }
        UpdateTitle();
        // Muted because switching a toggle on can run its page handler, and InputWinManager.ToPage
        // plays the click only when this volume is not 0.
        var effects = Camera.Main?.GetComponent<AudioSource>();
        if (effects != null) effects.Volume = 0f;
        int index = ScenceConfig.StartWinIndex;
        Log.Info("场景跳转索引" + index);
        // An index outside 1 to 5 leaves the tabs as the scene set them.
        if (index >= 1 && index <= 5) OpenTab(index);
        if (effects != null) effects.Volume = Game.Data.UserConfig.Music1;
        // Resets the remembered tab to the middle one (number 3, array index 2), so another choice
        // lasts for one start only.
        ScenceConfig.StartWinIndex = 3;
        registry?.TranslateGame();
    }

    /// <summary>Switches on the toggle of tab number <paramref name="index"/> (from 1), which opens that tab.</summary>
    private void OpenTab(int index)
    {
        var tabs = ListStartTitleManager?.ListStartTitleWin;
        // Number 3 reads slot 2; a missing bar, a short array or an empty slot ends here with a
        // warning.
        if (tabs is null || index > tabs.Length || tabs[index - 1] is null) { Log.Warning("No tab " + index + " on this screen"); return; }
        var t = tabs[index - 1]!.Transform;
        // The toggle is looked for on the tab's first child only; without one the bar is told
        // directly, with the index from 0.
        var toggle = t.ChildCount > 0 ? t.GetChild(0).GameObject.GetComponent<Toggle>() : null;
        if (toggle != null) toggle.IsOn = true;
        else ListStartTitleManager!.OnClickStartTitle(index - 1);
    }

    /// <summary>
    /// The list order is fixed: JinBi, ZuanShi, Star. A shorter list or an empty slot just leaves
    /// that title out.
    /// </summary>
    public void UpdateTitle()
    {
        if (ListTitleText.Count > 0 && ListTitleText[0] != null) ListTitleText[0].Text = Game.Data.AllConfig.SetTitleNum(Game.Data.UserConfig.JinBi, 4);
        if (ListTitleText.Count > 1 && ListTitleText[1] != null) ListTitleText[1].Text = Game.Data.AllConfig.SetTitleNum(Game.Data.UserConfig.ZuanShi, 5);
        if (ListTitleText.Count > 2 && ListTitleText[2] != null) ListTitleText[2].Text = Game.Data.AllConfig.SetTitleNum(Game.Data.UserConfig.Star, 5);
    }

    public void OpenLeaderboardsUI() => textWinManager?.OpenWin(LanguageConfig.GetTranslate("该版本无法查看排行榜"));
    public void OpenAchievementsUI() => textWinManager?.OpenWin(LanguageConfig.GetTranslate("该版本无法查看成就"));

    /// <summary>The notice button: the cached notice, else the tables' notice.</summary>
    public void OpenGGWin()
    {
        string text = Settings.GetString("CGD_GongGaoText", "");
        // An empty cached text counts as no notice, so the tables' text is shown instead.
        if (string.IsNullOrEmpty(text)) text = Game.Data.AllConfig.Notice;
        LongTextWinManager?.OpenWin(LanguageConfig.GetTranslate("游戏公告"), text);
    }
}

/// <summary>The five-tab bar of the main screen.</summary>
public sealed class ListStartTitleManager : Behaviour
{
    public GameObject?[] ListStartTitleWin = new GameObject?[5];
    public GameObject?[] ListInputWin = new GameObject?[5];
    public List<Label> ListTitleText = new();

    /// <summary>
    /// Translation keys, paired by position with ListTitleText.
    /// </summary>
    public static readonly string[] TabTexts = { "进阶", "商店", "关卡", "挑战", "设置" };

    /// <summary>Index (from 0) of the tab last chosen.</summary>
    public int Chosen { get; private set; } = 2;

    /// <summary>
    /// Activates the page at the index and deactivates the others; an index out of range changes
    /// neither Chosen nor the pages.
    /// </summary>
    public void OnClickStartTitle(int index)
    {
        if (index < 0 || index >= ListStartTitleWin.Length) return;
        Chosen = index;
        for (int i = 0; i < ListInputWin.Length; i++)
            ListInputWin[i]?.SetActive(i == index);
    }

    public void UpdateTranslate()
    {
        for (int i = 0; i < TabTexts.Length && i < ListTitleText.Count; i++)
            if (ListTitleText[i] != null) ListTitleText[i].Text = LanguageConfig.GetTranslate(TabTexts[i]);
    }
}

/// <summary>First-run title window: new game, download save, quit.</summary>
public sealed class GameTitleWinManager : PopupWindow
{
    public Label? Button1Text, Button2Text, Button3Text;

    public void OpenWin() => RequestOpen(new Pending());

    /// <summary>
    /// Nothing to apply: the window opens with an empty request, and its button texts come from
    /// UpdateTranslate.
    /// </summary>
    protected override void ApplyContent(Pending p) { }

    public void OnClickNewGame()
    {
        Settings.SetInt("FristOpenGame", 0);
        var registry = StartGameManager.Current();
        if (registry != null) registry.FristBattle();
        else Log.Warning("No main-screen controller; the first battle is not started");
    }

    /// <summary>
    /// Reached by name, so the receiving method must keep the name StartLoadDate.
    /// </summary>
    public void OnClickLoadDate() => StartGameManager.Current()?.SetGameWinManager?.SendMessage("StartLoadDate");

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

/// <summary>Labels of the shop tab.</summary>
public sealed class ShowWinManager : Behaviour
{
    public Label? ButtonText1, ButtonText2;

    public void UpdateTranslate()
    {
        if (ButtonText1 != null) ButtonText1.Text = LanguageConfig.GetTranslate("飞机商店");
        if (ButtonText2 != null) ButtonText2.Text = LanguageConfig.GetTranslate("飞机工厂");
    }
}
