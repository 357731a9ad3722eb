/*
 * Shows a campaign stage (OpenWin) or a challenge (OpenBattleWin), lets the player set two plane
 * slots, and launches the choice. OnClickPlay copies the slots and return tab into ScenceConfig,
 * stores PendingScene and opens the curtain, whose end handler StartLoading runs the load; without
 * a curtain the load starts directly. Abyss runs go through OnClickAbyssPlay, which takes the fee
 * first and then joins the same path. Closing is indirect: the back methods clear a flag, and
 * Update fades the panel and deactivates it. UpdateWin also runs on main-screen refreshes, not
 * just on opening.
 */
using System.Collections;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Data;
using Game.Economy;
using Game.Fight;
using Game.UI;

namespace Game.Flow;

/// <summary>
/// The launch window: shows a world stage or a challenge, keeps the two plane slots, and starts the stage by
/// writing the hand-over values into the scene record and loading the stage scene behind the loading curtain.
/// </summary>
public sealed class StartStageWinManager : Behaviour, ILaunchSlots
{
    /// <summary>
    /// All zero for a challenge. SceneName and OnClickPlay both depend on that to tell it from a
    /// stage, whose world, stage and difficulty are nonzero.
    /// </summary>
    public int WorldIndex, StageIndex, DifficultyIndex, StarIndex;
    public Label? UpTitleText;
    public GameObject? TrueStar;
    public GameObject? FalseStar;
    public GameObject? LoadingWin;
    public GameObject? TishiWin;
    /// <summary>
    /// The direction of the fade, not the visible state: after it turns false the window stays
    /// active until Update reports it hidden.
    /// </summary>
    public bool isOpenWin;
    public bool isOpenTishiWin;
    /// <summary>
    /// Indexed by world number; entry 0 serves challenges and worlds outside the list.
    /// </summary>
    public List<Sprite?> ListWinTitleBg = new();
    public Image? WinTitleBg;
    public Label? PowerNumText;
    public LongTextWinManager? LongTextWinManager;
    /// <summary>
    /// 1 for a campaign stage, 2 for a challenge; OpenTishiWin picks its panel by it.
    /// </summary>
    public int WinType = 1;
    /// <summary>
    /// Stays set when a campaign stage is opened later. SceneName then ignores it, because
    /// difficulties 1 to 4 build their name from the indexes.
    /// </summary>
    [NonSerialized] public BattleButtonManager? BattleButtonManager;
    public SetPlanConfigManager? Plan1Manager;
    public SetPlanConfigManager? Plan2Manager;
    public List<Label?> ListTishiText = new();
    public int OnButtonID;
    /// <summary>
    /// Explicit implementations, because public fields cannot satisfy interface members.
    /// </summary>
    int ILaunchSlots.OnButtonID => OnButtonID;
    SetPlanConfigManager? ILaunchSlots.Plan1Manager => Plan1Manager;
    SetPlanConfigManager? ILaunchSlots.Plan2Manager => Plan2Manager;
    public Label? TipsText;
    public GameObject? PTTitle, RankTitle, TitleText, ConsumeButton, PTShopButton, PlayGameButton;

    /// <summary>The scene name of the last start (what the curtain's end handler loads).</summary>
    public string PendingScene { get; private set; } = "";

    /// <summary>
    /// Guards the abyss payment and is cleared by OpenBattleWin. It is separate from starting,
    /// which OnClickPlay must still find false when the paid path calls it.
    /// </summary>
    private bool abyssStarting;
    // One start per opening: a second click while the curtain comes down counts no second battle.
    private bool starting;

    private CanvasGroup? _group;
    private CanvasGroup? _tishiGroup;

    /// <summary>
    /// Found or added on first use, then cached, so a window without a CanvasGroup can still fade.
    /// </summary>
    private CanvasGroup Group => _group ??= GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    private CanvasGroup? TishiGroup
    {
        get
        {
            // With no hint panel there is nothing to add a group to; callers must handle null.
            if (TishiWin == null) return null;
            return _tishiGroup ??= TishiWin.GetComponent<CanvasGroup>() ?? TishiWin.AddComponent<CanvasGroup>();
        }
    }

    public void OpenWin(int worldIndex, int stageIndex, int difficultyIndex, int starIndex)
    {
        WorldIndex = worldIndex; StageIndex = stageIndex; DifficultyIndex = difficultyIndex; StarIndex = starIndex;
        WinType = 1;
        starting = false;
        // Written on opening, not on play, so the scene record already names this stage while the
        // window is only being looked at.
        ScenceConfig.Difficulty = difficultyIndex;
        ScenceConfig.WorldIndex = worldIndex;
        ScenceConfig.StageIndex = stageIndex;
        ShowAtZero();
        if (PowerNumText != null)
            PowerNumText.Text = StageSelectServices.Tr("战斗力需求") + "\n" + AllConfig.GetStageIndex(worldIndex, stageIndex, difficultyIndex, "战力需求");
        // A world beyond the list falls back to picture 0: with 6 entries, world 5 uses its own
        // and world 6 uses entry 0.
        SetTitleBg(worldIndex >= 0 && worldIndex < ListWinTitleBg.Count ? worldIndex : 0);
        SetWinListPlan();
        if (UpTitleText != null) UpTitleText.Text = worldIndex + "-" + stageIndex;
        TrueStar?.SetActive(true);
        FalseStar?.SetActive(true);
        // Lights the first starIndex children: with 2 stars, children 0 and 1 are on and child 2
        // is off.
        if (TrueStar != null)
            for (int i = 0; i < TrueStar.Transform.ChildCount; i++) TrueStar.Transform.GetChild(i).GameObject.SetActive(i < starIndex);
        ShowAbyss(false);
    }

    /// <summary>
    /// Opens a challenge from its button. The zero indexes written here send SceneName to the
    /// button's own scene name.
    /// </summary>
    public void OpenBattleWin(BattleButtonManager Manager)
    {
        abyssStarting = false;
        starting = false;
        ArgumentNullException.ThrowIfNull(Manager);
        BattleButtonManager = Manager;
        WorldIndex = 0; StageIndex = 0; WinType = 2; DifficultyIndex = 0;
        ScenceConfig.Difficulty = 0;
        ScenceConfig.WorldIndex = 0;
        ScenceConfig.StageIndex = 0;
        StarIndex = 0;
        ShowAtZero();
        if (PowerNumText != null) PowerNumText.Text = Manager.ButtonTips;
        SetTitleBg(0);
        SetWinListPlan();
        if (UpTitleText != null) UpTitleText.Text = Manager.ButtonNameText?.Text ?? "";
        TrueStar?.SetActive(false);
        FalseStar?.SetActive(false);
        ShowAbyss(false);
        // This type gets the abyss panel with its paid start button instead of the plain one.
        if (Manager.TypeID == 4102)
        {
            ShowAbyss(true);
            // Must follow ShowAbyss, which writes the plane-change tip into the same label.
            if (TipsText != null) TipsText.Text = StageSelectServices.Tr("每天首次免费");
            UpdateWin();
        }
    }

    /// <summary>The scene this window starts now.</summary>
    public string SceneName() =>
        StageSelectServices.StageSceneName(WorldIndex, StageIndex, DifficultyIndex, BattleButtonManager?.SceneName ?? "");

    /// <summary>
    /// Common end of both start paths. It locks out further clicks, records the launch, then hands
    /// over to the curtain; opening the window again releases the lock.
    /// </summary>
    public void OnClickPlay()
    {
        if (starting) { Log.Warning("关卡已在开始"); return; }
        starting = true;
        // An absent slot keeps the plane already in the record instead of clearing it.
        ScenceConfig.Plan1 = Plan1Manager?.PlanID ?? ScenceConfig.Plan1;
        ScenceConfig.Plan2 = Plan2Manager?.PlanID ?? ScenceConfig.Plan2;
        gameConfig.arcMode = false;
        string name = SceneName();
        // A campaign stage counts one more start for its own world, stage and difficulty and
        // returns to tab 3; a challenge has no such counter and returns to tab 4.
        if (WorldIndex != 0 && StageIndex != 0 && DifficultyIndex != 0)
        {
            UserConfig.SetStageStartNum(WorldIndex, StageIndex, DifficultyIndex,
                UserConfig.GetStageStartNum(WorldIndex, StageIndex, DifficultyIndex) + 1);
            ScenceConfig.StartWinIndex = 3;
        }
        else ScenceConfig.StartWinIndex = 4;
        // StartGameManager.OpenComments reads this total to time its rating prompt.
        UserConfig.AllBattleNum += 1;
        Log.Info("打开场景：" + name + "\n" + Json.Write(ScenceConfig.GetScenceConfig()));
        ScenceConfig.SetStartWinIndex(2, WorldIndex);
        ScenceConfig.SetStartWinIndex(3, DifficultyIndex);
        UserConfig.TipsIndex += 1;
        // Has to be set before the curtain opens, because StartLoading reads it when the curtain
        // finishes.
        PendingScene = name;
        // The index was just raised, so subtracting 1 shows the tip it pointed to before.
        string tips = AllConfig.GetRangTips(UserConfig.TipsIndex - 1);
        var curtain = LoadingWin != null ? LoadingWin.GetComponent<LoadingWinManager>() : null;
        if (curtain != null) curtain.OpenWin(StartLoading, tips);
        else
        {
            Log.Warning("没有加载幕布，直接加载场景");
            StartLoading();
        }
    }

    /// <summary>The curtain's end handler.</summary>
    public void StartLoading()
    {
        Log.Info("开始加载场景");
        StartCoroutine(BeginLoading(PendingScene));
    }

    /// <summary>
    /// An unregistered name is replaced by the main screen. The load is given to the curtain before
    /// the routine yields on it.
    /// </summary>
    private IEnumerator BeginLoading(string name)
    {
        var load = StageSelectServices.LoadSceneAsync(StageSelectServices.ResolveStageScene(name));
        var curtain = LoadingWin != null ? LoadingWin.GetComponent<LoadingWinManager>() : null;
        if (curtain != null) curtain.asyn = load;
        if (load != null) yield return load;
    }

    /// <summary>
    /// Only turns the fade around; Update deactivates the window when the fade has ended.
    /// </summary>
    public void OnClickBack() => isOpenWin = false;

    /// <summary>Opens the plane grid for slot 1 (main) or 2 (spare); the same plane cannot sit in both slots.</summary>
    public void OpenPlanEquipWin(int buttonID)
    {
        // Published through ILaunchSlots, while the callback below keeps its own copy of buttonID,
        // so a late choice still lands in the slot it was opened for.
        OnButtonID = buttonID;
        var host = StageSelectServices.Host();
        if (host == null) { Log.Warning("没有飞机选择窗口"); return; }
        host.OpenPlanEquip(id => ChoosePlan(buttonID, id));
    }

    /// <summary>
    /// Puts a plane into slot 1 or 2; other slot numbers do nothing. The scene record receives the
    /// choice only at OnClickPlay.
    /// </summary>
    public void ChoosePlan(int buttonID, int id)
    {
        SetPlanConfigManager? slot, other;
        if (buttonID == 1) { slot = Plan1Manager; other = Plan2Manager; }
        else if (buttonID == 2) { slot = Plan2Manager; other = Plan1Manager; }
        else return;
        var host = StageSelectServices.Host();
        // Compares with the opposite slot alone: if slot 1 holds plane 5, plane 5 is refused for
        // slot 2 but may be chosen again for slot 1.
        if (other != null && other.PlanID == id)
        {
            if (host != null) host.Toast(StageSelectServices.Tr("无法选择重复飞机"));
            else Log.Warning("无法选择重复飞机");
            return;
        }
        slot?.SetPlan(id, host?.GetItemSprite(id));
    }

    /// <summary>
    /// A challenge shows its single text in the long-text window; a stage fades in the hint panel
    /// with up to three table texts.
    /// </summary>
    public void OpenTishiWin()
    {
        if (WinType == 2)
        {
            Log.Info("挑战模式提示框弹出");
            LongTextWinManager?.OpenWin(BattleButtonManager?.BattleTips ?? "");
            return;
        }
        Log.Info("普通模式提示框弹出");
        isOpenTishiWin = true;
        if (TishiWin != null)
        {
            TishiWin.SetActive(true);
            var g = TishiGroup;
            if (g != null) g.Alpha = 0f;
        }
        for (int n = 1; n <= 3; n++)
        {
            // Hints count from 1 and labels from 0, so a list of two labels shows hints 1 and 2
            // and stops.
            if (n - 1 >= ListTishiText.Count) break;
            var label = ListTishiText[n - 1];
            if (label != null) label.Text = AllConfig.GetStageTishi(WorldIndex, StageIndex, DifficultyIndex, n);
        }
    }

    public void BackTishiWin() => isOpenTishiWin = false;

    public Label? PTTitleText, RankTitleText, RemainingText, ConsumeButtonText;
    public Image? ConsumeButtonImage;

    /// <summary>The whole-number day of a clock text in seconds; unreadable text counts as day 0.</summary>
    public static long Day(string seconds)
    {
        // Read as a double so text with a fraction is accepted: "172800.7" is cut to 172800, which
        // is day 2.
        if (!double.TryParse(seconds, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v)) return 0;
        return (long)Math.Truncate(v) / 86400;
    }

    /// <summary>The abyss panel, run on every main-screen refresh: balances, the day's remaining runs and the fee.</summary>
    public void UpdateWin()
    {
        Log.Info("刷新备战界面");
        if (PTTitleText != null) PTTitleText.Text = AllConfig.SetTitleNum(UserConfig.PT, 5);
        if (RankTitleText != null) RankTitleText.Text = AllConfig.SetTitleNum(UserConfig.AbyssMaxScore, 5);
        // Tries the blocking fetch once when no clock text exists. Storing "0" on failure gives
        // Day a readable value and keeps later refreshes from blocking here again.
        if (string.IsNullOrEmpty(GameTimeManager.Unix))
        {
            StageSelectServices.FetchTime();
            if (string.IsNullOrEmpty(GameTimeManager.Unix)) GameTimeManager.Unix = "0";
        }
        int remaining;
        // Same day: with a limit of 5 and 2 runs used, 3 remain.
        if (Day(UserConfig.AbyssTime) == Day(GameTimeManager.Unix))
            remaining = AllConfig.AbyssDayBattleNum - UserConfig.AbyssDayBattleNum;
        else
        {
            // A different day stamps the save and clears the count. This must happen before used
            // is read below, or yesterday's runs would still close the button.
            UserConfig.AbyssTime = GameTimeManager.Unix;
            UserConfig.AbyssDayBattleNum = 0;
            remaining = AllConfig.AbyssDayBattleNum;
        }
        if (RemainingText != null)
            RemainingText.Text = StageSelectServices.Tr("今天还能挑战的次数", remaining.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var host = StageSelectServices.Host();
        if (ConsumeButtonImage != null && host != null) ConsumeButtonImage.Sprite = host.GetItemSprite(AllConfig.AbyssCostType);
        int used = UserConfig.AbyssDayBattleNum;
        var button = ConsumeButton != null ? ConsumeButton.GetComponent<Button>() : null;
        // A fixed three runs a day, whatever the table's limit says.
        bool open = used < 3;
        if (button != null) button.Interactable = open;
        // The price is that of the next run, hence used + 1: with none used today it asks for the
        // cost of run 1.
        if (ConsumeButtonText != null)
            ConsumeButtonText.Text = open ? AllConfig.SetTitleNum(AllConfig.AbyssDayCostNum(used + 1), 6) : StageSelectServices.Tr("无法挑战");
    }

    /// <summary>Pays the day's fee and starts; a short balance (its message shown by the item component) starts nothing.</summary>
    public void OnClickAbyssPlay()
    {
        // One paid start per opening: a second click while the curtain comes down pays and counts nothing.
        if (abyssStarting) { Log.Warning("深渊模式已在开始"); return; }
        // Taken before the counter goes up, so the fee matches the one UpdateWin put on the
        // button.
        int fee = AllConfig.AbyssDayCostNum(UserConfig.AbyssDayBattleNum + 1);
        var host = StageSelectServices.Host();
        // A missing host or a refused payment leaves before anything is counted or locked, so the
        // player can try again.
        if (host == null || !host.CutItem(AllConfig.AbyssCostType, fee)) return;
        UserConfig.AbyssDayBattleNum += 1;
        // Stamps the run with the current clock, so UpdateWin sees the same day and keeps the
        // count.
        UserConfig.AbyssTime = GameTimeManager.Unix;
        abyssStarting = true;
        OnClickPlay();
    }

    /// <summary>The abyss panel's PT shop button: the main screen's PT shop.</summary>
    public void OnClickPTShop()
    {
        // Found by object name, so the canvas must keep the name "EconomyCanvas".
        var shop = GameObject.Find("EconomyCanvas")?.GetComponentInChildren<PTShopWinManager>(true);
        if (shop != null) shop.OpenWin(); else Log.Warning("没有PT商店窗口");
    }

    public void UpdateTranslate()
    {
        if (TipsText != null) TipsText.Text = StageSelectServices.Tr("飞机更换提示");
    }

    protected override void Update()
    {
        // This panel fades on the scaled frame time.
        float dt = Time.DeltaTime;
        // Once hidden, the whole object is switched off and the hint panel is not advanced in that
        // frame.
        if (WindowFade.Advance(Group, isOpenWin, 2f, dt) == WindowFade.Step.Hidden) { GameObject.SetActive(false); return; }
        var t = TishiGroup;
        if (t == null || TishiWin == null || !TishiWin.ActiveSelf) return;
        if (WindowFade.Advance(t, isOpenTishiWin, 5f, dt) == WindowFade.Step.Hidden) TishiWin.SetActive(false);
    }

    /// <summary>
    /// The flag is set along with activation, so the next Update fades the window in from 0 instead
    /// of hiding it.
    /// </summary>
    private void ShowAtZero()
    {
        isOpenWin = true;
        GameObject.SetActive(true);
        Group.Alpha = 0f;
    }

    private void SetTitleBg(int index)
    {
        if (WinTitleBg == null) return;
        // An empty entry leaves the previous picture in place; the tween below restarts either
        // way.
        if (index < ListWinTitleBg.Count && ListWinTitleBg[index] != null) WinTitleBg.Sprite = ListWinTitleBg[index];
        WinTitleBg.GetComponent<Position_EasyTween>()?.ReStart();
    }

    /// <summary>
    /// Swaps the two start buttons, so the paid one and the plain one are not shown together, and
    /// resets the tip label on each call.
    /// </summary>
    private void ShowAbyss(bool abyss)
    {
        PTTitle?.SetActive(abyss);
        RankTitle?.SetActive(abyss);
        TitleText?.SetActive(abyss);
        ConsumeButton?.SetActive(abyss);
        PTShopButton?.SetActive(abyss);
        PlayGameButton?.SetActive(!abyss);
        if (TipsText != null) TipsText.Text = StageSelectServices.Tr("飞机更换提示");
    }

    /// <summary>The slots start from the planes of the last launch as the scene record keeps them.</summary>
    private void SetWinListPlan()
    {
        var host = StageSelectServices.Host();
        // Owning five planes triggers guide 98007; GuideOnce keeps it to a single showing.
        if (host != null && host.OwnedPlaneCount() >= 5) StageSelectServices.GuideOnce(98007);
        // Without a host the plane id is still set, with a null picture.
        Plan1Manager?.SetPlan(ScenceConfig.Plan1, host?.GetItemSprite(ScenceConfig.Plan1));
        Plan2Manager?.SetPlan(ScenceConfig.Plan2, host?.GetItemSprite(ScenceConfig.Plan2));
    }
}
