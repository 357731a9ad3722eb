/*
 * Drives the end-of-fight window for the stage types "4100", "4101" and "4102". Start fills the
 * labels and icons and, for the last two, books gemScore. Update counts WinTime down unless
 * isLookAd holds it, and opens the main screen at zero. The two buttons branch on the same stage
 * type; for "4100" a payment or a rewarded video ends in stageContinue, which revives the plane
 * and destroys this window. The flags isLookAd (countdown held) and isReturnWin (leaving has
 * begun) are shared by the countdown, the buttons and the video callbacks.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;
using Game.Economy;
using Game.Data;
using Game.Fight;
using Game.UI;

namespace Game.Flow;

/// <summary>
/// The game-over window, taken from the pool by the fight controller at HP 0. Campaign stages run a countdown with
/// a currency or video continue (King: the video button restarts); arcade and abyss stages pay the gems out at once.
/// A pooled scene object, not a pop-up.
/// </summary>
public class GameOverManager : Behaviour
{
    [NonSerialized] public IStageAds? AdvertisementManager;
    public TextWinManager? TextWinManager;
    public int WorldIndex, StageIndex, DifficultyIndex;
    public Label? JinBiContinueText, AdButtonText, ReturnButtonText;
    public Image? JinBiContinueIcon;
    public Sprite?[] ListItemSprite = Array.Empty<Sprite?>();
    [NonSerialized] public gameConfig? GameConfig;
    public Button? JinBiButton, AdButton;
    public GameObject? ReturnTimeTitle, ClearBattleScoreTitle;
    public Label? ScoreText, ScoreTitle;
    public Image? AdButtonImage;
    /// <summary>
    /// True holds the countdown in Update. It is set while a continue video is pending, on a
    /// restart or return, and from Start on in "4101" and "4102", which have no time limit.
    /// </summary>
    public bool isLookAd;
    public string nextTimeText = "";
    public AudioClip? TimeMusic;
    public Label? WinTimeText;
    public bool isReturnWin;
    /// <summary>
    /// Seconds left, taken from the label's own text in Start. A missing or non-numeric label gives
    /// 0, and a "4100" window then leaves on its first Update.
    /// </summary>
    public float WinTime;
    public Label? MoneyTitleText;
    public GameObject? WinMask;
    public GameObject? LoadScene;

    /// <summary>
    /// Set by the first King restart click, so further clicks do not open another load.
    /// </summary>
    private bool restarting;

    protected override void Awake()
    {
        AdvertisementManager = StageFlowServices.Ads();
        if (TextWinManager == null) TextWinManager = StageFlowServices.SceneMessageWindow();
        WorldIndex = ScenceConfig.WorldIndex;
        StageIndex = ScenceConfig.StageIndex;
        DifficultyIndex = ScenceConfig.Difficulty;
    }

    private static string Tr(string s) => LanguageConfig.GetTranslate(s);

    private void Icon(Image? img, int index)
    {
        if (img == null) return;
        if (index >= 0 && index < ListItemSprite.Length) img.Sprite = ListItemSprite[index];
    }

    private static void SetText(Label? l, string text) { if (l != null) l.Text = text; }

    /// <summary>
    /// Reads one column of the stage table for the world, stage and difficulty cached in Awake.
    /// Both the displayed price and the charged price come through here, so they agree.
    /// </summary>
    private string StageCell(string column) => AllConfig.GetStageIndex(WorldIndex, StageIndex, DifficultyIndex, column);

    /// <summary>
    /// Text that is not a plain integer, such as "" or "2.5", becomes 0. A currency cell read as 0
    /// matches neither payment branch.
    /// </summary>
    private static int ParseInt(string s) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    protected override void Start()
    {
        WinTime = WinTimeText != null ? ParseInt(WinTimeText.Text) : 0;
        var own = GetComponent<AudioSource>();
        if (own != null) own.Volume = UserConfig.Music2;
        SetText(MoneyTitleText, AllConfig.SetTitleNum(UserConfig.JinBi, 4));
        var type = ScenceConfig.StageType;
        Log.Info("当前游戏模式：" + type);
        GameConfig = gameConfig.Main;
        switch (type)
        {
            case "4100":
                if (ReturnTimeTitle != null) ReturnTimeTitle.SetActive(true);
                isLookAd = false;
                // 1 means JinBi and 2 means ZuanShi; JinBiContinueStage uses the same codes when
                // it charges, so change both together.
                var currency = ParseInt(StageCell("续关条件"));
                if (currency == 1) Icon(JinBiContinueIcon, 0);
                else if (currency == 2) Icon(JinBiContinueIcon, 1);
                SetText(JinBiContinueText, "-" + AllConfig.SetTitleNum(ParseInt(StageCell("续关金额")), 4));
                SetText(AdButtonText, Tr("广告续关"));
                Icon(AdButtonImage, 2);
                SetText(ReturnButtonText, Tr("退出战斗"));
                // Runs after the general "4100" setup because it overrides it: the ad button
                // becomes the restart button and the currency button disappears.
                if (ScenceConfig.Difficulty == 4)
                {
                    if (AdButton != null) AdButton.Interactable = true;
                    Icon(AdButtonImage, 6);
                    SetText(AdButtonText, Tr("重新开始"));
                    if (JinBiButton != null) { JinBiButton.Interactable = false; JinBiButton.GameObject.SetActive(false); }
                }
                break;
            case "4101":
                // The single reward is paid as the window opens, so it does not depend on the
                // video. ArcadeRewarded later adds only the difference to the threefold amount.
                UserConfig.JinBi += gameConfig.gemScore;
                isLookAd = true;
                if (ClearBattleScoreTitle != null) ClearBattleScoreTitle.SetActive(true);
                Icon(JinBiContinueIcon, 3);
                SetText(ScoreText, AllConfig.SetTitleNum(gameConfig.gemScore, 5));
                SetText(JinBiContinueText, Tr("排行榜"));
                Icon(AdButtonImage, 2);
                SetText(AdButtonText, Tr("3倍奖励"));
                SetText(ReturnButtonText, Tr("退出战斗"));
                SetText(ScoreTitle, Tr("获得金币"));
                // Shows the balance from before the payment, next to the reward itself: with 1000
                // owned and a gemScore of 100, JinBi is already 1100 but this label reads 1000.
                SetText(MoneyTitleText, AllConfig.SetTitleNum(UserConfig.JinBi - gameConfig.gemScore, 4));
                // The arcade leaderboard upload moved to the abyss mode; logged, not raised, so the window works.
                Log.Error("当前游戏没有街机模式，排行榜上传以改为深渊模式");
                break;
            case "4102":
                UserConfig.PT += gameConfig.gemScore;
                // The stored best score only rises; an equal or lower score leaves it alone.
                if (UserConfig.AbyssMaxScore < gameConfig.gemScore) UserConfig.AbyssMaxScore = gameConfig.gemScore;
                isLookAd = true;
                if (ClearBattleScoreTitle != null) ClearBattleScoreTitle.SetActive(true);
                if (JinBiButton != null) JinBiButton.GameObject.SetActive(true);
                if (AdButton != null) AdButton.GameObject.SetActive(true);
                Icon(AdButtonImage, 3);
                SetText(ScoreText, AllConfig.SetTitleNum(gameConfig.gemScore, 5));
                SetText(AdButtonText, Tr("排行榜"));
                SetText(JinBiContinueText, Tr("分享游戏"));
                Icon(JinBiContinueIcon, LanguageConfig.LanguageIndex == "ChineseSimplified" ? 4 : 5);
                SetText(ReturnButtonText, Tr("退出战斗"));
                SetText(ScoreTitle, Tr("获得PT"));
                SetText(MoneyTitleText, AllConfig.SetTitleNum(UserConfig.JinBi, 4));
                break;
        }
    }

    protected override void Update()
    {
        if (isLookAd) return;
        if (WinTime <= 0f)
        {
            // Update keeps running after the time is up, so this flag lets only the first such
            // frame open the loading overlay.
            if (!isReturnWin)
            {
                isReturnWin = true;
                StageFlowServices.OpenLoadingOverlay(LoadScene, "MainWin");
            }
            return;
        }
        WinTime -= Time.DeltaTime;
        // Rounding up shows 10 for 9.2 seconds and keeps 1 on screen until the time is really used
        // up. Max stops a long last frame from giving a negative number.
        var shown = (int)MathF.Ceiling(MathF.Max(WinTime, 0f));
        var current = WinTimeText?.Text;
        // Compare as numbers first, so a steady second costs no text.
        if (current == null || ParseInt(current) != shown || current.Length == 0)
        {
            nextTimeText = shown.ToString(CultureInfo.InvariantCulture);
            if (current != nextTimeText)
            {
                var own = GetComponent<AudioSource>();
                if (own != null && TimeMusic != null) own.PlayOneShot(TimeMusic);
                if (WinTimeText != null) WinTimeText.Text = nextTimeText;
            }
        }
    }

    private void Notice(string source, Action? handler = null) =>
        StageFlowServices.ShowNotice(TextWinManager, LanguageConfig.GetTranslate(source), handler);

    public void JinBiContinueStage()
    {
        switch (ScenceConfig.StageType)
        {
            case "4100":
                // Once the countdown has ended or a return has begun, the main screen is already
                // loading, so no currency may be taken any more.
                if (ScenceConfig.Difficulty > 3 || WinTime <= 0f || isReturnWin) return;
                var price = ParseInt(StageCell("续关金额"));
                var currency = ParseInt(StageCell("续关条件"));
                if (currency == 1)
                {
                    if (UserConfig.JinBi >= price)
                    {
                        UserConfig.JinBi -= price;
                        // Only continues paid with JinBi are counted per stage; the ZuanShi branch
                        // below keeps no count.
                        UserConfig.SetStageJinBiContinueNum(WorldIndex, StageIndex, DifficultyIndex,
                            UserConfig.GetStageJinBiContinueNum(WorldIndex, StageIndex, DifficultyIndex) + 1);
                        stageContinue();
                    }
                    else Notice("金币不足");
                }
                else if (currency == 2)
                {
                    if (UserConfig.ZuanShi >= price)
                    {
                        UserConfig.ZuanShi -= price;
                        stageContinue();
                    }
                    else Notice("钻石不足");
                }
                break;
            case "4101": Notice("该版本无法查看排行榜"); break;
            case "4102": StageFlowServices.ShareScreenshot(); break;
        }
    }

    public void AdContinueStage()
    {
        switch (ScenceConfig.StageType)
        {
            case "4100":
                var d = ScenceConfig.Difficulty;
                if (d == 4)
                {
                    if (restarting || isReturnWin) return;
                    // The restart stops the countdown, so it cannot start a second load to the main screen.
                    restarting = true;
                    isLookAd = true;
                    if (WinMask != null) WinMask.SetActive(true);
                    Log.Info("重新启动关卡");
                    Time.TimeScale = 1f;
                    // Loading the active scene again by its own name is what restarts the stage.
                    StageFlowServices.OpenLoadingOverlay(LoadScene, StageFlowServices.ActiveSceneName());
                    return;
                }
                if (d > 4) return;
                // isLookAd also refuses a second click while the first video is still pending.
                if (WinTime <= 0f || isLookAd || isReturnWin) return;
                // The added second leaves some time if the video fails: with 0.4 seconds left the
                // countdown resumes at 1.4 instead of ending almost at once.
                WinTime += 1f;
                isLookAd = true;
                Video(ContinueRewarded, ContinueFailed);
                break;
            case "4101":
                Video(ArcadeRewarded, ArcadeFailed);
                break;
            case "4102":
                Notice("该版本无法查看排行榜");
                break;
        }
    }

    private void Video(Action rewarded, Action failed)
    {
        // Asks again for the service when Awake found none, as it may have appeared since.
        AdvertisementManager ??= StageFlowServices.Ads();
        // A destroyed component held through an interface does not compare as null, so IsGone is
        // checked separately.
        if (AdvertisementManager == null || (AdvertisementManager is Behaviour b && b.IsGone))
        {
            // Without the service no video can settle: report the failure so the countdown is not left stopped.
            Log.Warning("没有广告服务，视频无法播放");
            failed();
            return;
        }
        AdvertisementManager.SetAdNameType(2);
        AdvertisementManager.ShowRewardedAd(rewarded, failed);
    }

    private void ContinueRewarded()
    {
        // The callback can arrive after a currency continue has destroyed the window or a return
        // has begun; the video then neither counts nor revives the plane.
        if (IsGone || isReturnWin) return;
        Log.Info("广告播放成功，开始续关");
        UserConfig.WorkAdNum += 1;
        isLookAd = false;
        stageContinue();
    }

    private void ContinueFailed()
    {
        if (IsGone) return;
        // Lets the countdown run on from where AdContinueStage stopped it.
        isLookAd = false;
        Notice("续关失败");
    }

    private void ArcadeRewarded()
    {
        if (IsGone) return;
        Log.Info("广告播放成功，获得翻倍奖励");
        UserConfig.WorkAdNum += 1;
        // Start has already paid one share, so two more make three: a gemScore of 100 gives 100
        // there and 200 here. The 2L makes the product a long.
        UserConfig.JinBi += 2L * gameConfig.gemScore;
        SetText(MoneyTitleText, AllConfig.SetTitleNum(UserConfig.JinBi, 4));
        // The return is the notice's handler, so leaving waits for the message instead of cutting
        // it off.
        Notice("额外奖励获取成功", ReturnMainWin);
    }

    private void ArcadeFailed()
    {
        if (IsGone) return;
        Notice("奖励获取失败");
    }

    /// <summary>Nothing: kept for scenes that bind a button to it.</summary>
    public void OpenShareSDKShareScreen() { }

    /// <summary>The continue: full HP, music on, the plane back at (0, −7.5), the enemy shots cleared, the window gone.</summary>
    public void stageContinue()
    {
        gameConfig.playerHp = gameConfig.playerMaxHp;
        StageFlowServices.ResumeMusic();
        gameConfig.gameoverMode = false;
        var plane = gameConfig.m_PlayerConfig;
        // Prefers the plane's parent object, so the whole plane is repositioned, and falls back to
        // the plane itself when it has no parent. Without a plane the error is logged and the rest
        // of the continue still runs.
        var root = plane?.Transform.Parent?.GameObject ?? plane?.GameObject;
        if (root != null && !root.IsGone) ObjectPool.GetInstance().GetObj(root, new Vector3(0f, -7.5f, 0f));
        else Log.Error("续关：找不到玩家飞机");
        // GameConfig is filled in Start, so a continue without it falls back to the current main
        // instance.
        var gc = GameConfig ?? gameConfig.Main;
        if (gc != null) gc.destroyEnemyBulletMode = true;
        GameObject.Destroy(GameObject);
    }

    public void ReturnMainWin()
    {
        var type = ScenceConfig.StageType;
        // Stands before the isReturnWin check, so arcMode is cleared even when a return is already
        // under way.
        if (type == "4101" || type == "4102") gameConfig.arcMode = false;
        if (isReturnWin) return;
        isReturnWin = true;
        // Holds the countdown, so Update does no more work while the overlay loads the main
        // screen.
        isLookAd = true;
        StageFlowServices.OpenLoadingOverlay(LoadScene, "MainWin");
    }
}
