using System.Globalization;
using Engine;
using Engine.Audio;
using Engine.Storage;
using Engine.UI;
using Game.Data;
using Game.UI;

namespace Game.Flow;

/// <summary>
/// Home window of the main screen: the currency titles, the second half of the first-frame start-up (ad-ladder
/// marker, clock, remembered tab, daily notice, sign-in and task windows, translation) and the back-key quit.
/// </summary>
public sealed class StartWinManager : Behaviour
{
    public List<Label> ListTitleText = new();
    public ListStartTitleManager? ListStartTitleManager;
    public TextWinManager? textWinManager;
    public LongTextWinManager? LongTextWinManager;
    public Game.Economy.SignWinManager? SignWinManager;
    public Game.Economy.WorkWinManager? WorkWinManager;
    public bool IsTiming;
    public float CountDown;

    /// <summary>Keys of the cloud notice record, in the order they are cached.</summary>
    public static readonly string[] NoticeKeys = { "公告", "下载链接", "版本提示", "是否强更", "云版本号", "云版本名" };

    protected override void Start() => RunStartUp();

    protected override void Update() => EixtDetection();

    public void RunStartUp()
    {
        try { Game.Online.PlayGameScript.StartScript(); }
        catch (Exception e) { Log.Exception(e, "StartWinManager identity"); }
        var registry = StartGameManager.Current();
        registry?.SetTitleTips();
        try { GameTimeManager.StartScript(); }
        catch (Exception e) { Log.Exception(e, "StartWinManager time"); }
        UpdateTitle();
        var effects = Camera.Main?.GetComponent<AudioSource>();
        // Silent while the remembered tab reopens, so the tab click sound does not play.
        if (effects != null) effects.Volume = 0f;
        int index = ScenceConfig.StartWinIndex;
        Log.Info("场景跳转索引" + index);
        if (index >= 1 && index <= 5) OpenTab(index);
        if (effects != null) effects.Volume = Game.Data.UserConfig.Music1;
        ScenceConfig.StartWinIndex = 3;
        DecideNotice();
        if (SignWinManager != null && !SignWinManager.IsGone) SignWinManager.GameObject.Call("OpenWin", true);
        if (WorkWinManager != null && !WorkWinManager.IsGone) WorkWinManager.GameObject.Call("OpenWorkWin", true);
        registry?.TranslateGame();
    }

    /// <summary>Today's day key: year, month and day as decimal text one after the other.</summary>
    public static string DayKey() =>
        GameTimeManager.year.ToString(CultureInfo.InvariantCulture) + GameTimeManager.month.ToString(CultureInfo.InvariantCulture)
        + GameTimeManager.day.ToString(CultureInfo.InvariantCulture);

    private void DecideNotice()
    {
        try
        {
            GameTimeManager.GetGameTime(() =>
            {
                string key = DayKey();
                if (key != Game.Data.UserConfig.GGTimeIndex)
                    OpenGGWin((shown, _) => { if (shown) Game.Data.UserConfig.GGTimeIndex = key; });
            }, () => OpenGGWin((_, _) => { }));
        }
        catch (Exception e) { Log.Exception(e, "daily notice"); }
    }

    /// <summary>Asks the cloud for the notice record, caches it and shows the notice (cached, else the tables').</summary>
    public void OpenGGWin(Action<bool, int> callBack)
    {
        Log.Info("正在尝试打开公告");
        MainScreenServices.ReadNoticeRecord((ok, json, error) =>
        {
            if (ok && TryCache(json)) Log.Info("Bmob云数据加载成功");
            else if (ok) Log.Error("Bmob云数据加载失败:" + "record lacks a notice key or is not JSON");
            else Log.Info("Bmob云数据加载失败:" + error);
            string cached = Settings.GetString("CGD_GongGaoText", "");
            string title = LanguageConfig.GetTranslate("游戏公告");
            if (cached.Length == 0)
            {
                try { MainScreenServices.UpdateVersion(); }
                catch (Exception e) { Log.Exception(e, "UpdateVersion"); }
                LongTextWinManager?.OpenWin(title, Game.Data.AllConfig.Notice);
                callBack(true, 1);
            }
            else
            {
                LongTextWinManager?.OpenWin(title, cached);
                callBack(true, 2);
            }
        });
    }

    /// <summary>Caches the six values of a record; a record lacking any of them caches nothing (the old cache stays).</summary>
    private static bool TryCache(string json)
    {
        System.Text.Json.Nodes.JsonObject? o;
        try { o = System.Text.Json.Nodes.JsonNode.Parse(json) as System.Text.Json.Nodes.JsonObject; }
        catch (Exception) { return false; }
        if (o is null) return false;
        var v = new string[NoticeKeys.Length];
        for (int i = 0; i < NoticeKeys.Length; i++)
        {
            if (!o.TryGetPropertyValue(NoticeKeys[i], out var n) || n is null) return false;
            v[i] = Json.Text(n);
        }
        Game.Data.AllConfig.StoreCloudNotice(v[0], v[1], v[2], string.Equals(v[3], "true", StringComparison.OrdinalIgnoreCase), v[4], v[5]);
        return true;
    }

    /// <summary>Back key: the first press shows a hint for 2 seconds, a second press while it shows quits.</summary>
    private void EixtDetection()
    {
        if (Input.BackPressed) OnBack();
        if (!IsTiming) return;
        if (Time.UnscaledNow - CountDown > 2f)
        {
            IsTiming = false;
            CountDown = 0f;
            if (textWinManager != null) textWinManager.isOpenWin = false;
        }
        else if (textWinManager is null || !textWinManager.GameObject.ActiveSelf)
        {
            CountDown = 0f;
            IsTiming = false;
        }
    }

    public void OnBack()
    {
        if (CountDown == 0f)
        {
            // 0 means "no press", so a press at the very start is kept just above it.
            CountDown = Math.Max((float)Time.UnscaledNow, 1e-6f);
            IsTiming = true;
            textWinManager?.OpenWin(LanguageConfig.GetTranslate("再次点击返回键关闭游戏"));
        }
        else if (textWinManager != null && textWinManager.GameObject.ActiveSelf)
        {
            MainScreenServices.Quit();
            Log.Info("关闭游戏");
        }
    }

    /// <summary>Switches on the toggle of tab number <paramref name="index"/> (from 1), which opens that tab.</summary>
    private void OpenTab(int index)
    {
        var tabs = ListStartTitleManager?.ListStartTitleWin;
        if (tabs is null || index > tabs.Length || tabs[index - 1] is null) { Log.Warning("No tab " + index + " on this screen"); return; }
        var t = tabs[index - 1]!.Transform;
        var toggle = t.ChildCount > 0 ? t.GetChild(0).GameObject.GetComponent<Toggle>() : null;
        if (toggle != null) toggle.IsOn = true;
        else ListStartTitleManager!.OnClickStartTitle(index - 1);
    }

    public void UpdateTitle()
    {
        if (ListTitleText.Count > 0 && ListTitleText[0] != null) ListTitleText[0].Text = Game.Data.AllConfig.SetTitleNum(Game.Data.UserConfig.JinBi, 4);
        if (ListTitleText.Count > 1 && ListTitleText[1] != null) ListTitleText[1].Text = Game.Data.AllConfig.SetTitleNum(Game.Data.UserConfig.ZuanShi, 5);
        if (ListTitleText.Count > 2 && ListTitleText[2] != null) ListTitleText[2].Text = Game.Data.AllConfig.SetTitleNum(Game.Data.UserConfig.Star, 5);
    }

    public void OpenLeaderboardsUI() => textWinManager?.OpenWin(LanguageConfig.GetTranslate("该版本无法查看排行榜"));
    public void OpenAchievementsUI() => textWinManager?.OpenWin(LanguageConfig.GetTranslate("该版本无法查看成就"));

    /// <summary>The notice button: the cached notice, else the tables' notice, without asking the cloud.</summary>
    public void OpenGGWin()
    {
        string text = Settings.GetString("CGD_GongGaoText", "");
        if (string.IsNullOrEmpty(text)) text = Game.Data.AllConfig.Notice;
        LongTextWinManager?.OpenWin(LanguageConfig.GetTranslate("游戏公告"), text);
    }
}
