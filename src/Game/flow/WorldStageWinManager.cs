/*
 * Treats the active child of each pager as the only record of the current world and difficulty.
 * UpdateStage reads both and rebuilds texts, button looks and arrows from them, so a page change
 * has to be followed by it, as ShowPage and Turn do. Beside that runs the online reward:
 * SetWatchGg rebuilds the countdown from saved values, StartWatchGg claims and starts the next
 * wait, and Update drains it. These three share OnTime, MaxTime and the cover's fill, where zero
 * fill means a claim may go ahead.
 */
using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Data;
using Game.UI;

namespace Game.Flow;

/// <summary>
/// The stages tab: world and difficulty pages (the active child is the current one), the five stage buttons,
/// the page restore after a stage, and the timed online reward.
/// </summary>
public sealed class WorldStageWinManager : Behaviour
{
    public GameObject? WorldWinListStageButton;
    public List<WorldStageTitleManager?> ListWorldStageTitle = new();
    public GameObject? WorldStageButton;
    public GameObject? StartStageWin;
    public GameObject? ListDifficultyTitle;
    public List<Label?> ListStageTitleText = new();
    public GameObject? WorldButtonTemplate;
    public List<Sprite?> ListWorldSprite = new();
    public Label? TitleText1, TitleText2, TitleText3, TitleText4;
    public Button? LeftStageButton, RightStageButton;

    // Online reward.
    public GameObject? TitleTips;
    public Image? WatchBlackBg;
    public TextWinManager? TextWinManager;
    public float MaxTime;
    public float OnTime;
    public bool isSetStart;
    public int RandMinIndex = 10;

    protected override void Start()
    {
        RestorePages();
        SetWatchGg();
    }

    /// <summary>
    /// The last active child wins if several are on. A null parent or no active child also gives 0,
    /// so callers cannot tell those cases from the first page.
    /// </summary>
    public static int LastActive(GameObject? parent)
    {
        if (parent == null) return 0;
        int index = 0;
        for (int i = 0; i < parent.Transform.ChildCount; i++)
            if (parent.Transform.GetChild(i).GameObject.ActiveSelf) index = i;
        return index;
    }

    public int GetWorldIndex() => LastActive(WorldStageButton);
    public int GetDifficultyIndex() => LastActive(ListDifficultyTitle);

    /// <summary>
    /// Wraps an index into 0 to MaxIndex - 1. Negative values are lifted first because % keeps the
    /// sign in C#: with 4 pages, -1 becomes 3 and 4 becomes 0. The early return for MaxIndex of 0
    /// or less avoids an endless loop and a division by zero.
    /// </summary>
    public static int SetIndex(int index, int MaxIndex)
    {
        if (MaxIndex <= 0) return 0;
        while (index < 0) index += MaxIndex;
        return index % MaxIndex;
    }

    /// <summary>Shows the world and difficulty of the last started stage; both indices then read 1.</summary>
    public void RestorePages()
    {
        // Runs before a page is picked because it also adds the missing world buttons under
        // WorldStageButton.
        UpdateStage();
        ShowPage(WorldWinListStageButton, Json.ToInt(ScenceConfig.GetStartWinIndex(2)));
        // The stored page is used up by this restore: unless something stores another number, the
        // next one shows the first page.
        ScenceConfig.SetStartWinIndex(2, 1);
        ShowPage(ListDifficultyTitle, Json.ToInt(ScenceConfig.GetStartWinIndex(3)));
        ScenceConfig.SetStartWinIndex(3, 1);
        Log.Info("设置世界索引和关卡索引");
    }

    private void ShowPage(GameObject? pager, int oneBased)
    {
        // A stored 0 means no page was recorded, so the page that is already active stays.
        if (pager == null || oneBased == 0) return;
        int count = pager.Transform.ChildCount;
        for (int i = 0; i < count; i++) pager.Transform.GetChild(i).GameObject.SetActive(false);
        // Page numbers count from 1 and wrap, so 6 on a pager with five children shows child 0.
        if (count > 0) pager.Transform.GetChild(SetIndex(oneBased - 1, count)).GameObject.SetActive(true);
        UpdateStage();
    }

    /// <summary>Turns a pager one page (-1 left, +1 right), wrapping; King is skipped while its first stage is out of reach.</summary>
    public void Turn(GameObject? pager, int step)
    {
        if (pager == null || pager.Transform.ChildCount == 0) return;
        int count = pager.Transform.ChildCount;
        // Normally one pass is enough; a skipped King page causes another step in the same
        // direction. The limit of one pass per page keeps the loop finite.
        for (int guard = 0; guard < count; guard++)
        {
            int current = LastActive(pager);
            pager.Transform.GetChild(current).GameObject.SetActive(false);
            int next = SetIndex(current + step, count);
            pager.Transform.GetChild(next).GameObject.SetActive(true);
            UpdateStage();
            // Index 3 is difficulty 4. Going right from index 2 of four pages lands on 3 and, if
            // stage 1 of this world is not reachable there, moves on to 0; going left from 0 ends
            // on 2.
            bool skipKing = pager == ListDifficultyTitle && next == 3 && AllConfig.isUnlock(GetWorldIndex() + 1, 1, 4) != 0;
            if (!skipKing) break;
        }
    }

    public void UpdateStage()
    {
        int d = GetDifficultyIndex() + 1;
        int wi = GetWorldIndex();
        int w = wi + 1;
        int worlds = AllConfig.GetWorldCount();
        if (WorldStageButton != null && WorldButtonTemplate != null)
        {
            // Copies the template until there is one button per world. Copies are switched off at
            // once, since an active one at the end would become the current world for LastActive.
            while (WorldStageButton.Transform.ChildCount < worlds)
            {
                var pos = WorldStageButton.Transform.ChildCount > 0 ? WorldStageButton.Transform.GetChild(0).Position : WorldStageButton.Transform.Position;
                var copy = GameObject.Instantiate(WorldButtonTemplate, pos, System.Numerics.Quaternion.Identity, WorldStageButton.Transform);
                copy.Transform.LocalScale = System.Numerics.Vector3.One;
                copy.SetActive(false);
            }
        }
        if (WorldStageButton != null && wi < WorldStageButton.Transform.ChildCount)
        {
            var button = WorldStageButton.Transform.GetChild(wi).GameObject.GetComponent<StageWorldButtonManager>();
            if (button != null)
            {
                // Worlds beyond the sprite list reuse its last picture: with 3 sprites, world
                // index 4 takes sprite 2.
                if (ListWorldSprite.Count > 0) button.Bg = ListWorldSprite[wi < ListWorldSprite.Count ? wi : ListWorldSprite.Count - 1];
                button.Lock = UserConfig.GetStageIndex(w, 1, 1) < 0;
                // The world's own line of the stage table ("世界1：晨曦空域，…") names it in the player's language.
                button.WorldName = AllConfig.GetStageTishi(w, 1, d, 1);
            }
        }
        for (int i = 0; i < ListStageTitleText.Count; i++)
        {
            int s = i + 1;
            int code = AllConfig.isUnlock(w, s, d);
            var label = ListStageTitleText[i];
            string text;
            switch (code)
            {
                case 0:
                    text = StageSelectServices.Tr("点击解锁");
                    // Only -1 is replaced, so earned stars are kept. The write comes before
                    // TitleType is set below, so the button already shows the stage as open in
                    // this refresh.
                    if (UserConfig.GetStageIndex(w, s, d) == -1)
                    {
                        UserConfig.SetStageIndex(w, s, d, 0);
                        Log.Info("强制解锁：" + w + "_" + s + "_" + d);
                    }
                    break;
                case 1: text = StageSelectServices.Tr("需要n颗星", AllConfig.GetStageIndex(w, s, d, "所需消耗")); break;
                case 2: case 3: case 4: text = StageSelectServices.Tr("未解锁"); break;
                case 5: text = "错误参数"; break;
                default:
                    // An unknown code stops the refresh for the remaining stages; the screen goes on.
                    Log.Error("未知回调");
                    // Leaves the method, so the arrow buttons below keep their former state too.
                    return;
            }
            if (label != null) label.Text = text;
            if (i < ListWorldStageTitle.Count && ListWorldStageTitle[i] != null)
                ListWorldStageTitle[i]!.TitleType = UserConfig.GetStageIndex(w, s, d);
        }
        if (LeftStageButton != null) LeftStageButton.Interactable = wi != 0;
        // With three worlds the right arrow goes off at index 2, where w is 3; at index 0 it stays
        // on whatever the world count.
        if (RightStageButton != null) RightStageButton.Interactable = wi == 0 || w != worlds;
    }

    public void UpdateTranslate()
    {
        if (TitleText1 != null) TitleText1.Text = StageSelectServices.Tr("简单");
        if (TitleText2 != null) TitleText2.Text = StageSelectServices.Tr("困难");
        if (TitleText3 != null) TitleText3.Text = StageSelectServices.Tr("噩梦");
        if (TitleText4 != null) TitleText4.Text = StageSelectServices.Tr("王者");
    }

    // ---- online reward ----

    public static string DayKey() =>
        GameTimeManager.year.ToString(CultureInfo.InvariantCulture) + GameTimeManager.month.ToString(CultureInfo.InvariantCulture)
        + GameTimeManager.day.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Seconds since midnight: 01:02:03 gives 3723. Comparable only within one day, which is why
    /// SetWatchGg checks the day key first.
    /// </summary>
    public static float TimeOfDay() => GameTimeManager.hour * 3600 + GameTimeManager.minite * 60 + GameTimeManager.second;

    public void SetWatchGg()
    {
        Log.Info("初始化广告点击参数");
        StageSelectServices.GetGameTime(() =>
        {
            if (DayKey() != UserConfig.WatchOLDay)
            {
                Log.Info("初始化广告点击参数成功");
                UserConfig.WatchOLIndex = 1;
                // A full cover left by the scene would block the day's first claim until a countdown ran.
                OnTime = 0f;
                SetFill(0f);
            }
            else if (UserConfig.WatchOLIndex > 1)
            {
                // WatchOLIndex was raised by the last claim, so the wait that claim started is one
                // entry back.
                MaxTime = AllConfig.GetOLTime(UserConfig.WatchOLIndex - 1);
                float elapsed = TimeOfDay() - UserConfig.WatchOLGetAwardTime;
                // With a wait of 300, a claim at 36000 and the time now 36100, 200 seconds remain
                // and the cover is two thirds full. An expired wait gives 0.
                OnTime = MaxTime - elapsed > 0 ? MaxTime - elapsed : 0f;
                SetFill(MaxTime > 0 ? OnTime / MaxTime : 0f);
                Log.Info("读取上个领取数据成功");
            }
            else if (OnTime <= 0f) SetFill(0f);
            isSetStart = true;
        }, () =>
        {
            Log.Warning("初始化数据失败，无法进行在线领取奖励");
            isSetStart = false;
        });
    }

    public void StartWatchGg()
    {
        var show = StageSelectServices.ShowMessage;
        // Without restored claim data the index and cooldown cannot be relied on, so this click
        // only starts another attempt and the player has to click again.
        if (!isSetStart)
        {
            show(TextWinManager, StageSelectServices.Tr("错误提示1"), null);
            SetWatchGg();
            return;
        }
        bool ok = false;
        StageSelectServices.GetGameTime(() => ok = true, () => ok = false);
        // The flag is read straight after the call, so only a success callback that runs before
        // GetGameTime returns counts; otherwise the network message appears.
        if (!ok)
        {
            show(TextWinManager, StageSelectServices.Tr("网络错误提示1", "WSWM252"), null);
            return;
        }
        string key = DayKey();
        float now = TimeOfDay();
        if (Fill() != 0f)
        {
            // Both texts round up, so a running wait never reads 0: 59.2 seconds shows 60, and 61
            // seconds shows 2 minutes.
            string msg = OnTime < 60f
                ? StageSelectServices.Tr("奖励冷却提示1", ((int)MathF.Ceiling(OnTime)).ToString(CultureInfo.InvariantCulture))
                : StageSelectServices.Tr("奖励冷却提示2", ((int)MathF.Ceiling(OnTime / 60f)).ToString(CultureInfo.InvariantCulture));
            show(TextWinManager, msg, null);
            return;
        }
        int i = UserConfig.WatchOLIndex;
        // The wait uses the index before the increase and the award the one after: the first claim
        // of a day starts wait 1 and pays award 2.
        MaxTime = AllConfig.GetOLTime(i);
        OnTime = MaxTime;
        SetFill(1f);
        UserConfig.WatchOLIndex = i + 1;
        UserConfig.WatchOLGetAwardTime = (int)MathF.Floor(now);
        // Saving the day of the claim makes SetWatchGg resume this countdown today and reset the
        // index to 1 on another day.
        UserConfig.WatchOLDay = key;
        UserConfig.WorkAdNum += 1;
        // Tasks count from 1; those of type 2 that are switched on get their setting 2 set to true
        // by this claim.
        for (int t = 1; t <= UserConfig.GetWorkCount(); t++)
            if (Json.ToInt(UserConfig.GetWork(t, "任务类型")) == 2 && string.Equals(UserConfig.GetWork(t, "是否开启"), "true", StringComparison.OrdinalIgnoreCase))
                UserConfig.SetWorkSetting(t, 2, true);
        var host = StageSelectServices.Host();
        int item = AllConfig.GetOLAward(i + 1, "奖励类型");
        int amount = AllConfig.GetOLAward(i + 1, "奖励数额");
        if (host != null)
            host.AddItem(item, amount, RandMinIndex, AllConfig.GetOLText(i + 1, "标题文本"), AllConfig.GetOLText(i + 1, "提示文本"), host.IsDoneWork);
        else Log.Warning("没有物品组件，奖励未发放：" + item + " x " + amount);
    }

    protected override void Update()
    {
        if (OnTime <= 0f) return;
        OnTime -= Time.DeltaTime;
        // The last tick can push OnTime below zero; SetFill clamps that to 0, which is the exact
        // value StartWatchGg tests for.
        SetFill(MaxTime > 0 ? OnTime / MaxTime : 0f);
        SetTitleTips();
    }

    /// <summary>
    /// Update calls this only during a countdown: ticks with time left hide an active tip, and the
    /// tick that ends the wait shows the hidden one again.
    /// </summary>
    public void SetTitleTips()
    {
        if (TitleTips == null) return;
        if (OnTime <= 0f && !TitleTips.ActiveSelf) TitleTips.SetActive(true);
        else if (TitleTips.ActiveSelf) TitleTips.SetActive(false);
    }

    /// <summary>
    /// Stands in for the cover when no image is assigned, so the cooldown still blocks claims.
    /// </summary>
    private float _fill;
    private float Fill() => WatchBlackBg != null ? WatchBlackBg.FillAmount : _fill;

    private void SetFill(float v)
    {
        _fill = Mathf.Clamp01(v);
        if (WatchBlackBg != null) WatchBlackBg.FillAmount = _fill;
    }
}
