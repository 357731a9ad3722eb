/*
 * Runs the main screen from the main camera. Awake registers lookups that find this controller
 * through Current at each call, then fetches the clock and finds the ad service; Start books play
 * time, refreshes the windows, picks a guide and offers the rating prompt and update reward. Other
 * code comes back in through UpdateGameUI, TranslateGame, AddJinBi and AddZuanShi. Progress lives
 * in Game.Data.UserConfig, whose read flags and counters decide what is shown next. FristBattle
 * bypasses the launch window: it fills Game.Data.ScenceConfig itself and loads the first stage.
 */
using System.Globalization;
using System.Reflection;
using Engine;
using Engine.Storage;
using Game.Data;
using Game.Economy;
using Game.UI;

namespace Game.Flow;

/// <summary>
/// Controller and registry of the main screen: holds one reference per main-screen window, runs the first half of
/// the screen's start-up, owns the two refreshes and reacts to coin and diamond writes with tutorial guides.
/// </summary>
[ExecutionOrder(-10)]
public sealed class StartGameManager : Behaviour, IMainScreenHooks, IMainScreenWindows
{
    /// <summary>
    /// This field and the next share their names with the static data classes, so the code below
    /// has to write Game.Data.AllConfig and Game.Data.UserConfig in full; the short names would
    /// mean these references.
    /// </summary>
    public Behaviour? AllConfig;
    public Behaviour? UserConfig;
    public WorldStageWinManager? WorldStageWinManager;
    public StartWinManager? StartWinManager;
    public SetGameWinManager? SetGameWinManager;
    /// <summary>
    /// Filled in Awake from the object tagged Tags.Advertisement, not from scene data, so both stay
    /// null when no such object exists.
    /// </summary>
    [NonSerialized] public IStageAds? AdvertisementManager;
    [NonSerialized] public Behaviour? BmobManager;
    public Behaviour? BattleStageWinManager;
    public StartStageWinManager? StartStageWinManager;
    public AdWorkWinManager? AdWorkWinManager;
    public ButtonTextWinManager? ButtonTextWinManager;
    public StrengthenWinManager? StrengthenWinManager;
    public TextWinManager? TextWinManager;
    /// <summary>
    /// The attribute targets the backing field, because the property itself cannot carry a field
    /// attribute.
    /// </summary>
    [field: SerializeField] public TextTitleWinManager? TextTitleWinManager { get; set; }
    public LongTextWinManager? LongTextWinManager;
    public GetItemWinManager? GetItemWinManager;
    public LoadingWinManager? LoadingWinManager;
    [field: SerializeField] public ImageWinManager? ImageWinManager { get; set; }
    public ZhiYinWinManager? ZhiYinWinManager;
    public BoolTextWinManager? BoolTextWinManager;
    public GameTitleWinManager? GameTitleWinManager;
    public PlanEquipWinManager? PlanEquipWinManager;
    public ShowWinManager? ShowWinManager;
    public SettingWinManager? SettingWinManager;
    public ListStartTitleManager? ListStartTitleManager;
    public StrengthenWinTishi? StrengthenWinTishi;
    public SignWinManager? SignWinManager;
    public WorkWinManager? WorkWinManager;
    public Game.Online.ShareWinManager? ShareWinManager;
    public RewardEventWinManager? RewardEventWinManager;

    /// <summary>
    /// Each id serves twice: it selects the guide in ZhiYinWinManager and is the key of its read
    /// flag in the save.
    /// </summary>
    public const int GuideStage1 = 98001, GuideDraw = 98002, GuidePlane = 98003, GuideWorld2 = 98006, GuideLast = 98009;
    /// <summary>
    /// Thirty days in seconds: 30 * 86400 = 2592000.
    /// </summary>
    public const long AwaySeconds = 2592000;

    /// <summary>The controller on the main camera, or null off the main screen.</summary>
    public static StartGameManager? Current() => Camera.Main?.GetComponent<StartGameManager>();

    /// <summary>Registers the main screen's hooks with the records and the window kit.</summary>
    public static void RegisterSeams()
    {
        // The lambdas call Current() on each use instead of capturing this instance, so after a
        // scene change they reach the new controller, or give null when the main camera has none.
        DataServices.MainScreen = () => Current();
        WindowServices.MainScreen = () => Current();
        EconomyServices.Guide = () => Current()?.ZhiYinWinManager;
        EconomyServices.LaunchSlots = () => Current()?.StartStageWinManager;
        EconomyServices.IsDoneWork = () => Current()?.WorkWinManager?.isDoneWork();
        OnlineHost.Install();
    }

    protected override void Awake()
    {
        RegisterSeams();
        // Year 0 marks a clock that has not been fetched. A failed fetch is logged and start-up
        // goes on; if the year is still 0, RunStartUp skips the play-time booking.
        if (GameTimeManager.year == 0)
        {
            try { GameTimeManager.UpdateGameTime(); }
            catch (Exception e) { Log.Exception(e, "StartGameManager time"); }
        }
        var service = GameObject.FindWithTag(Tags.Advertisement);
        if (service != null)
        {
            AdvertisementManager = service.GetComponent<IStageAds>();
            // Matched by type name as text and held as a plain Behaviour, so renaming that class
            // would leave this null without a compile error.
            BmobManager = FindByTypeName(service, "BmobManager");
        }
    }

    protected override void Start() => RunStartUp();

    /// <summary>The first-frame start-up, in its fixed order.</summary>
    public void RunStartUp()
    {
        // Has to come before the reset of RunningTime below, since CountPlayTime adds that value
        // to the save.
        if (GameTimeManager.year != 0) CountPlayTime();
        GameTimeManager.RunningTime = 0f;
        HideBannerAd();
        Log.Info("主界面特殊事件：关闭横幅，避免出现横幅");
        // A missing setting reads as 1, so a fresh install counts as a first opening.
        if (Settings.GetInt("FristOpenGame", 1) == 1 && GameTitleWinManager != null && !GameTitleWinManager.IsGone)
        {
            GameTitleWinManager.OpenWin();
            GameTitleWinManager.Opacity = 0.99f;
        }
        UpdateGameUI();
        ChooseGuide();
        OpenComments();
        UpdateGame();
        SaveProblemNotice.ShowOnce(TextWinManager);
    }

    // A save that starts failing while the main screen is open is told at once, not at the next arrival.
    protected override void Update() => SaveProblemNotice.ShowOnce(TextWinManager);

    /// <summary>
    /// Books the running time, the calendar day and the time away. The earlier GameTime is needed
    /// for both the day test and the gap, so it is read first and overwritten near the end.
    /// </summary>
    private void CountPlayTime()
    {
        long now = NowSeconds();
        // Whole seconds only: 90.7 adds 90.
        Game.Data.UserConfig.GT += (int)Math.Floor(GameTimeManager.RunningTime);
        long last = Game.Data.UserConfig.GameTime;
        // Integer division gives the day number, so what counts is the day boundary, not 24 hours
        // passed: 86399 is day 0 and 86400 is day 1, one second later.
        if (last / 86400 != now / 86400)
        {
            Game.Data.UserConfig.GD += 1;
            Log.Info("new day");
        }
        // Must run before GameTime is written. On a new save last is 0, so the gap is the whole
        // clock value; ReturnGame recognises that case by GameTime still being 0.
        ReturnGame(now - last);
        Game.Data.UserConfig.GameTime = now;
        if (Game.Data.UserConfig.SignTime == 0) Game.Data.UserConfig.SignTime = now;
    }

    /// <summary>
    /// Clock text that is null, empty or not a whole number gives 0.
    /// </summary>
    private static long NowSeconds() =>
        long.TryParse(GameTimeManager.Unix, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>At most one tutorial guide per arrival: the first whose condition holds.</summary>
    private void ChooseGuide()
    {
        // 0 means no guide. The branches are ordered, and a guide already read lets the test fall
        // through to the next: with 1-5 cleared, 2-1 at 0 and GuideWorld2 read, GuideLast is still
        // checked.
        int id = 0;
        if (Game.Data.UserConfig.GetStageIndex(1, 1, 1) > 0 && Game.Data.UserConfig.GetStageIndex(1, 2, 1) == 0
            && !Game.Data.UserConfig.GetZhiYinIsRead(GuideStage1)) id = GuideStage1;
        else if (Game.Data.UserConfig.GetStageIndex(1, 5, 1) > 0 && Game.Data.UserConfig.GetStageIndex(2, 1, 1) == 0
            && !Game.Data.UserConfig.GetZhiYinIsRead(GuideWorld2)) id = GuideWorld2;
        else if (Game.Data.UserConfig.GetStageIndex(Game.Data.AllConfig.GetWorldCount(), 5, 1) > 0
            && !Game.Data.UserConfig.GetZhiYinIsRead(GuideLast)) id = GuideLast;
        if (id != 0) OpenGuide(id);
    }

    /// <summary>
    /// Marks the guide read even when no window could show it, so the callers' read checks stop it
    /// from being tried again on every arrival or currency change.
    /// </summary>
    private void OpenGuide(int id)
    {
        if (ZhiYinWinManager != null && !ZhiYinWinManager.IsGone) ZhiYinWinManager.LoadingWinManager(id);
        else Log.Warning("No guide window on this screen; guide " + id + " is marked read");
        Game.Data.UserConfig.SetZhiYinIsRead(id, true);
    }

    /// <summary>Returning-player reward 79002 after more than thirty days away.</summary>
    public void ReturnGame(long time)
    {
        // Exactly 2592000 seconds is not enough; the gap must be longer. GameTime 0 means no
        // earlier visit was recorded.
        if (time <= AwaySeconds || Game.Data.UserConfig.GameTime == 0) return;
        if (RewardAmount(79002) == 0) { Log.Info("不开启回归事件奖励"); return; }
        // Whole days, rounded down, passed as the event's text value: 2678400 seconds gives "31".
        int days = (int)Math.Floor((float)time / 24f / 60f / 60f);
        MainScreenServices.OpenRewardEvent(RewardEventWinManager, 79002,
            new List<string> { days.ToString(CultureInfo.InvariantCulture) });
    }

    /// <summary>Update reward 79001, offered once per save upgrade.</summary>
    public void UpdateGame()
    {
        // Holds the old and new save version; -1 in the first place means no upgrade is waiting.
        // For {3, 4} the event receives "3" and "4".
        var pair = Game.Data.UserConfig.isUpdateGame;
        if (pair.Length < 2 || pair[0] == -1) return;
        string oldV = pair[0].ToString(CultureInfo.InvariantCulture), newV = pair[1].ToString(CultureInfo.InvariantCulture);
        Log.Info("更新回调：玩家更新了游戏，旧版本为" + oldV + "新版本为" + newV);
        // Cleared before the amount is checked, so the offer is used up even if the reward is
        // switched off, and the next arrival does not repeat it.
        Game.Data.UserConfig.isUpdateGame = new[] { -1, -1 };
        if (RewardAmount(79001) == 0) { Log.Info("不开启回归事件奖励"); return; }
        MainScreenServices.OpenRewardEvent(RewardEventWinManager, 79001, new List<string> { oldV, newV });
    }

    /// <summary>The reward amount of an event row; a cell that does not parse switches the reward off (logged).</summary>
    private static int RewardAmount(int id)
    {
        // Both failures end in 0, which ReturnGame and UpdateGame read as reward off: a lookup
        // that throws, and a cell that is not a whole number, such as "12.5".
        string cell;
        try { cell = Game.Data.AllConfig.GetRewardEvent(id, "奖励额度"); }
        catch (Exception e) { Log.Exception(e, "reward event " + id); return 0; }
        if (int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        Log.Error("Reward event " + id + " has an amount that is not a number: " + cell);
        return 0;
    }

    /// <summary>Rating prompt every fifth battle until the player answers yes or no.</summary>
    public void OpenComments()
    {
        // Counted up by the launch window's OnClickPlay. The prompt comes at 5, 10, 15 and so on;
        // the test for less than 1 is needed because 0 % 5 is also 0.
        int battles = Game.Data.UserConfig.AllBattleNum;
        if (Game.Data.UserConfig.IsComments || battles < 1 || battles % 5 != 0) return;
        var win = ButtonTextWinManager;
        if (win is null || win.IsGone) { Log.Warning("No rating window on this screen"); return; }
        win.OpenWin(LanguageConfig.GetTranslate("好评标题"));
        // Yes and no both set IsComments, which ends the prompt for good.
        win.SetYesEvent(() =>
        {
            MainScreenServices.OpenStorePage("market://details?id=" + MainScreenServices.PackageId);
            Game.Data.UserConfig.IsComments = true;
            win.CloseWin();
        });
        win.SetNoEvent(() => { Game.Data.UserConfig.IsComments = true; win.CloseWin(); });
        // Closing leaves IsComments unset, so another arrival with the count still at a multiple
        // of five asks again.
        win.SetCloseEvent(() => win.CloseWin());
    }

    /// <summary>
    /// Coin-write hook: opens the draw guide once the balance reaches the price looked up under
    /// "5". The read flag that OpenGuide sets keeps later coin writes quiet.
    /// </summary>
    public void AddJinBi()
    {
        Log.Info("回调：AddJinBi");
        if (Game.Data.UserConfig.JinBi >= Game.Data.AllConfig.GetChouJiangMoney("5") && !Game.Data.UserConfig.GetZhiYinIsRead(GuideDraw))
            OpenGuide(GuideDraw);
    }

    public void AddZuanShi()
    {
        // The shop price is keyed by item name, so id 1103 is turned into its name first.
        long price = Game.Data.AllConfig.GetShopPlanMoney(Game.Data.AllConfig.GetItemName(1103));
        if (Game.Data.UserConfig.ZuanShi >= price && !Game.Data.UserConfig.GetZhiYinIsRead(GuidePlane))
        {
            Log.Info("回调：AddZuanShi");
            OpenGuide(GuidePlane);
        }
    }

    /// <summary>The ad-ladder marker of the main screen's ad-count window.</summary>
    public void SetTitleTips() => Direct(AdWorkWinManager, w => w.SetTitleTips());

    /// <summary>
    /// The very first battle: stage 1-1 behind the loading curtain while it was never cleared. It writes the scene
    /// record as a launch from the stage select would (world 1, stage 1, Easy, a campaign stage, back to the stages
    /// tab), so a record left by another mode cannot rate, book or end this stage as that mode.
    /// </summary>
    public void FristBattle()
    {
        // Any value other than 0 means stage 1-1 has a result, and the normal stage select takes
        // over.
        if (Game.Data.UserConfig.GetStageIndex(1, 1, 1) != 0) return;
        Log.Info("首次进入游戏，打开场景1-1-1");
        Game.Data.ScenceConfig.WorldIndex = 1;
        Game.Data.ScenceConfig.StageIndex = 1;
        Game.Data.ScenceConfig.Difficulty = 1;
        Game.Data.ScenceConfig.StageType = "4100";
        // These three match what StartStageWinManager.OnClickPlay writes for a campaign stage:
        // index 3 for the stages tab, then the world in slot 2 and the difficulty in slot 3.
        // Change them together.
        Game.Data.ScenceConfig.StartWinIndex = 3;
        Game.Data.ScenceConfig.SetStartWinIndex(2, 1);
        Game.Data.ScenceConfig.SetStartWinIndex(3, 1);
        Game.Fight.gameConfig.arcMode = false;
        // Raised first, then read one lower, so the tip shown is the old index: 7 becomes 8 and
        // tip 7 appears.
        Game.Data.UserConfig.TipsIndex += 1;
        string tips = Game.Data.AllConfig.GetRangTips(Game.Data.UserConfig.TipsIndex - 1);
        var curtain = LoadingWinManager;
        if (curtain is null || curtain.IsGone)
        {
            // Without a curtain the player still reaches the first stage.
            Log.Warning("No loading curtain on this screen; stage1-1 loads directly");
            StartCoroutine(BeginLoading(FirstStage));
            return;
        }
        curtain.OpenWin(() =>
        {
            Log.Info("开始加载场景");
            // Started by name, so the string must follow if BeginLoading is renamed.
            StartCoroutine("BeginLoading", FirstStage);
        }, tips);
    }

    public const string FirstStage = "stage1-1";

    /// <summary>
    /// Loads the resolved scene, which is the main screen when the name is not registered, and
    /// hands the operation to the curtain before waiting on it frame by frame. A null operation
    /// ends the routine at once.
    /// </summary>
    public System.Collections.IEnumerator BeginLoading(string scenceName)
    {
        var op = MainScreenServices.LoadSceneAsync(StageSelectServices.ResolveStageScene(scenceName));
        if (op is null) yield break;
        if (LoadingWinManager != null && !LoadingWinManager.IsGone) LoadingWinManager.asyn = op;
        while (!op.IsDone) yield return null;
    }

    public void HideBannerAd()
    {
        if (LiveAds() is { } ads) ads.HideBannerAd();
        else Log.Info("HideBannerAd: no ad service");
    }

    public void ShowBannerAd()
    {
        if (LiveAds() is { } ads) ads.ShowBannerAd();
        else Log.Info("ShowBannerAd: no ad service");
    }

    /// <summary>The ad service found again by its tag (the one held when none is found), if it is still live.</summary>
    private IStageAds? LiveAds()
    {
        // Searched on each call, so a service object that appeared after Awake is picked up; if
        // the tag finds nothing, the held reference stays.
        AdvertisementManager = GameObject.FindWithTag(Tags.Advertisement)?.GetComponent<IStageAds>() ?? AdvertisementManager;
        // The IsGone test can apply only to a Behaviour; an IStageAds of another kind is returned
        // as it is, and null stays null.
        return AdvertisementManager is Behaviour { IsGone: true } ? null : AdvertisementManager;
    }

    /// <summary>The ad service reports video start and end; the main screen has nothing to pause.</summary>
    public static void AdPauseAudio(bool isPause) { }

    private static void PauseGame(bool isPause) => Time.TimeScale = isPause ? 0f : 1f;

    /// <summary>
    /// Refreshes the windows in a fixed order. Calls made through Run, Guard or Direct log an
    /// exception and let the following windows still refresh.
    /// </summary>
    public void UpdateGameUI()
    {
        Log.Info("刷新UI");
        Run(WorldStageWinManager, "UpdateStage");
        if (StartWinManager != null && !StartWinManager.IsGone) StartWinManager.UpdateTitle();
        if (SetGameWinManager != null && !SetGameWinManager.IsGone) Guard(SetGameWinManager.UpdateWin, "UpdateWin");
        Run(BattleStageWinManager, "UpdateWin");
        // Reaches StartStageWinManager.UpdateWin, which also rolls the abyss day over, so this
        // refresh can write to the save.
        Run(StartStageWinManager, "UpdateWin");
        Run(BattleStageWinManager, "LoadWin");
        Direct(StrengthenWinManager, w => w.UpdateLvTitleText());
    }

    public void TranslateGame()
    {
        Log.Info("刷新翻译");
        if (ShowWinManager != null && !ShowWinManager.IsGone) ShowWinManager.UpdateTranslate();
        Run(WorldStageWinManager, "UpdateTranslate");
        if (SettingWinManager != null && !SettingWinManager.IsGone) Guard(SettingWinManager.UpdateTranslate, "SettingWinManager");
        if (ListStartTitleManager != null && !ListStartTitleManager.IsGone) ListStartTitleManager.UpdateTranslate();
        Run(StartStageWinManager, "UpdateTranslate");
        Direct(StrengthenWinTishi, w => w.UpdateTranslate());
        if (SetGameWinManager != null && !SetGameWinManager.IsGone) Guard(SetGameWinManager.UpdateTranslate, "SetGameWinManager");
        Direct(SignWinManager, w => w.UpdateTranslate());
        Direct(AdWorkWinManager, w => w.UpdateTranslate());
        Direct(WorkWinManager, w => w.UpdateTranslate());
        if (GameTitleWinManager != null && !GameTitleWinManager.IsGone) GameTitleWinManager.UpdateTranslate();
        Direct(PlanEquipWinManager, w => w.UpdateTranslate());
        Run(ShareWinManager, "UpdareTranslate");
        if (ZhiYinWinManager != null && !ZhiYinWinManager.IsGone) Guard(ZhiYinWinManager.UpdateTranslate, "ZhiYinWinManager");
    }

    /// <summary>
    /// Calls an operation by its name as text, so the compiler does not catch a renamed method. The
    /// target is passed on unchecked, even when null.
    /// </summary>
    private static void Run(Behaviour? target, string op)
    {
        try { MainScreenServices.Call(target, op); }
        catch (Exception e) { Log.Exception(e, op); }
    }

    /// <summary>A call through a held reference: reaches the window whether it is shown or closed.</summary>
    private static void Direct<T>(T? target, Action<T> call) where T : Behaviour
    {
        // Skips a missing or destroyed window silently; a throw is logged under the window's type
        // name.
        if (target is null || target.IsGone) return;
        try { call(target); }
        catch (Exception e) { Log.Exception(e, typeof(T).Name); }
    }

    private static void Guard(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, what); }
    }

    /// <summary>
    /// Compares the exact runtime class name, without namespace or base classes, and returns the
    /// first match or null.
    /// </summary>
    private static Behaviour? FindByTypeName(GameObject go, string typeName)
    {
        var list = new List<Behaviour>();
        go.GetComponents(list);
        for (int i = 0; i < list.Count; i++)
            if (list[i].GetType().Name == typeName) return list[i];
        return null;
    }
}
