/*
 * Runs the daily sign-in, from showing the next day's award to paying it and saving the day.
 * OpenWin leads through AfterOpen to UpdateWin, which asks for the game clock and then either
 * closes, because today is already signed, or fills the labels. Both buttons meet in Sign, which
 * asks for the clock again, reads the award row afresh, pays it through Grant and saves the day if
 * that returns true. The saved SignIndex and SignDay decide what is next; the public fields hold a
 * copy for display.
 */
using Engine;
using Engine.UI;
using Game.Data;
using Game.UI;

namespace Game.Economy;

/// <summary>
/// The daily sign-in: once per game-clock day the next day's award of a repeating list, the normal one or the
/// doubled list's one (granted at once, counted as an ad).
///
/// Departures kept deliberately sound:
/// - the day is compared as a zero-padded key (2024-1-11 and 2024-11-1 no longer collide); a stored key of the
///   old unpadded form is still recognised, and the stored value is the padded key;
/// - an award that pays nothing (unknown id, or 29001 in the normal list) does not use up the day;
/// - a random amount is shown as its range, and the doubled button's award is shown on it.
/// </summary>
public sealed class SignWinManager : PopupWindow
{
    public bool isUpdateWin;
    public int signIndex, ItemId, ItemNum;
    [NonSerialized] public Event? NextWinEvent;
    public Label? WinTitleText, Button1TitleText, Button2TitleText, TitleDayText, TitleTipsText1, TitleTipsText2, ItemNumText, GgItemNumText;
    public Image? Item, ItemBg, GgItem;
    [NonSerialized] public WorkHook? WorkWinManager;
    /// <summary>
    /// The field has the same name as its type, so PlanConfig.ParseInt in this class is the static
    /// method and works while the field is still null.
    /// </summary>
    [NonSerialized] public PlanConfig? PlanConfig;

    /// <summary>`WorkWinManager.isDoneWork` of the daily tasks (built beside this window).</summary>
    public delegate void WorkHook();

    protected override bool Queues => false;

    protected override string? DefaultLog(int slot) => slot switch
    {
        (int)Slot.Open => "openSignWin",
        (int)Slot.Enter => "enterSignWin",
        (int)Slot.Close => "closeSignWin",
        _ => null,
    };

    protected override Event? MakeDefault(int slot)
    {
        string? text = DefaultLog(slot);
        if (text is null) return null;
        if (slot == (int)Slot.Open) return () => Log.Info(text);
        // Enter and close share one default: log, then clear both state flags, as CloseWin does.
        return () => { Log.Info(text); isOpenWin = false; isUpdateWin = false; };
    }

    /// <summary>Today's key: year, then month and day with two digits each.</summary>
    public static string TodayKey => GameTimeManager.year.ToString("D4") + GameTimeManager.month.ToString("D2") + GameTimeManager.day.ToString("D2");

    /// <summary>Whether the stored key names today (the old unpadded form included).</summary>
    public static bool SignedToday()
    {
        string stored = UserConfig.SignDay;
        // Month 3 and day 5 end the padded key in 0305, eight characters with the year. The second
        // comparison is limited to stored keys of 1 to 7 characters, which is where padding makes
        // a difference; an empty key matches neither form and counts as not signed.
        return stored == TodayKey || (stored.Length > 0 && stored.Length < 8 && stored == GameTimeManager.DayKey);
    }

    public void OpenWin(bool isHeadEvent)
    {
        // AfterOpen reads the flag from this field, since Pending does not carry it, so it has to
        // be set before the request.
        _head = isHeadEvent;
        RequestOpen(new Pending());
    }

    private bool _head;

    protected override void ApplyContent(Pending p) => PlanConfig = EconomyServices.Plans();

    protected override void AfterOpen(Pending p)
    {
        // An opening that is not a head event replaces the follow-up with a plain log line; a head
        // event keeps the one given to SetNextWinEvent, so a chain of windows can continue.
        if (!_head) NextWinEvent = () => Log.Info("nextWin");
        UpdateWin(_head);
    }

    private void UpdateWin(bool head)
    {
        GameTimeManager.GetGameTime(() =>
        {
            if (SignedToday())
            {
                if (head) Log.Info("今天已签到");
                else EconomyServices.ShowMessage(LanguageConfig.GetTranslate("今天已签到"));
                StartCloseEvent();
                return;
            }
            isUpdateWin = true;
            // SignIndex is the last day signed, so a saved 4 shows day 5. Showing the window
            // changes nothing in the save.
            signIndex = UserConfig.SignIndex + 1;
            ItemId = PlanConfig.ParseInt(AllConfig.GetSignAward(signIndex, "类型"));
            ItemNum = PlanConfig.ParseInt(AllConfig.GetSignAward(signIndex, "数量"));
            if (TitleDayText != null) TitleDayText.Text = LanguageConfig.GetTranslate("第几天", new[] { signIndex.ToString() });
            if (TitleTipsText1 != null) TitleTipsText1.Text = AllConfig.GetSignTips(signIndex, "宣传文本");
            if (TitleTipsText2 != null) TitleTipsText2.Text = AllConfig.GetSignTips(signIndex, "预告文本");
            var plans = PlanConfig;
            if (Item != null) Item.Sprite = plans?.GetItemSprite(ItemId);
            if (ItemBg != null) ItemBg.Sprite = plans?.GetItemBgSprite(ItemId);
            if (ItemNumText != null) ItemNumText.Text = AmountText(ItemNum);
            int gg = PlanConfig.ParseInt(AllConfig.GetSignGgAward(signIndex, "类型"));
            if (GgItem != null) GgItem.Sprite = plans?.GetItemSprite(gg);
            if (GgItemNumText != null) GgItemNumText.Text = AmountText(PlanConfig.ParseInt(AllConfig.GetSignGgAward(signIndex, "数量")));
        }, () =>
        {
            if (head) Log.Info("网络连接失败，请重新连接SWM110");
            else EconomyServices.ShowMessage(LanguageConfig.GetTranslate("网络错误提示1", new[] { "SWM152" }));
            StartCloseEvent();
        });
    }

    /// <summary>A fixed amount shortened; a random one as its range "min~max".</summary>
    public static string AmountText(int amount)
    {
        if (amount >= 0) return AllConfig.SetTitleNum(amount, 6);
        // A negative amount marks a random award with its upper end stored as the negated number.
        // With a lower limit of 100, an amount of -500 gives the range 100 to 500; with a limit of
        // 800 the ends are swapped to 500 and 800, so the smaller one stands first.
        int lo = RandomLow, hi = -amount;
        if (lo > hi) (lo, hi) = (hi, lo);
        return AllConfig.SetTitleNum(lo, 6) + "~" + AllConfig.SetTitleNum(hi, 6);
    }

    private static int RandomLow => PlanConfig.ParseInt(AllConfig.GetSignSetting("随机产出下限"));

    public void SignButton() => Sign(false);
    public void WatchSignButton() => Sign(true);

    private void Sign(bool doubled)
    {
        GameTimeManager.GetGameTime(() =>
        {
            // The day is tested again at the press, because the window may have been open for a
            // while or the button pressed twice. After a paid press SignDay equals today's key, so
            // a second one just closes the window.
            if (!SignedToday())
            {
                int day = UserConfig.SignIndex + 1;
                Func<int, string, string> row = doubled ? AllConfig.GetSignGgAward : AllConfig.GetSignAward;
                int id = PlanConfig.ParseInt(row(day, "类型"));
                int num = PlanConfig.ParseInt(row(day, "数量"));
                // The grant has to run before SignIndex is saved: for an owned plane, Grant works
                // out the day itself as SignIndex + 1 and would otherwise read the replacement of
                // the following day.
                bool paid = doubled ? AddGgItem(id, num) : AddItem(id, num);
                if (paid)
                {
                    signIndex = day; ItemId = id; ItemNum = num;
                    UserConfig.SignIndex = day;
                    UserConfig.SignDay = TodayKey;
                    if (doubled) UserConfig.WorkAdNum = UserConfig.WorkAdNum + 1;
                    // An accepted daily task of type 2 waits for three flags in its settings, and
                    // signing in meets the first. WorkWinManager tests them when one of the
                    // handlers below starts its check.
                    for (int i = 1; i <= UserConfig.GetWorkCount(); i++)
                        if (UserConfig.GetWork(i, "任务类型") == "2" && UserConfig.GetWork(i, "是否开启") == "true")
                            UserConfig.SetWorkSetting(i, 1, true);
                    var reward = PlanConfig?.GetItemWinManager;
                    if (reward != null)
                    {
                        // The reward window is closed before the task check runs, because a task
                        // completed by this sign-in pays a reward of its own and may need the same
                        // window.
                        reward.SetCloseEvent(() => { reward.CloseWin(); if (WorkWinManager != null) WorkWinManager(); else EconomyServices.IsDoneWork(); });
                        reward.SetEnterEvent(() => { reward.CloseWin(); if (WorkWinManager != null) WorkWinManager(); else EconomyServices.IsDoneWork(); });
                    }
                }
                else
                    Log.Error("SignWinManager: the award of day " + day + " (" + id + ") pays nothing; the day stays open");
            }
            StartCloseEvent();
        }, () =>
        {
            // Without a clock answer nothing is granted or saved, so the day can still be signed
            // later.
            EconomyServices.ShowMessage(LanguageConfig.GetTranslate("网络签到错误"));
            StartCloseEvent();
        });
    }

    /// <summary>The normal award (no ladder reset in this list).</summary>
    public bool AddItem(int itemId, int itemNum) => Grant(itemId, itemNum, false);

    /// <summary>The doubled award (29001 resets the ladder).</summary>
    public bool AddGgItem(int itemId, int itemNum) => Grant(itemId, itemNum, true);

    /// <summary>
    /// Pays one award and tells Sign whether the day is used up. False leaves the save untouched,
    /// so the same day is offered again.
    /// </summary>
    private bool Grant(int itemId, int itemNum, bool doubled)
    {
        // The public AddItem and AddGgItem can be called before the window has been opened, when
        // the field is not filled yet.
        var plans = PlanConfig ?? EconomyServices.Plans();
        if (plans is null) { Log.Error("SignWinManager: no PlanConfig on this screen"); return false; }
        int type = AllConfig.GetItemType(itemId);
        if (type == 2 && itemId == PlanConfig.LadderReset && !doubled) return false;
        // Type 1 is a plane. One that is already owned is exchanged for the replacement named in
        // the same day's row of the same list.
        if (type == 1 && UserConfig.GetIsHavePlan(AllConfig.GetItemName(itemId)))
        {
            Func<int, string, string> row = doubled ? AllConfig.GetSignGgAward : AllConfig.GetSignAward;
            int day = UserConfig.SignIndex + 1;
            int rid = PlanConfig.ParseInt(row(day, "重写类型"));
            int rnum = PlanConfig.ParseInt(row(day, "重写数量"));
            int rtype = AllConfig.GetItemType(rid);
            // The replacement is paid if it is of type 2 or a plane not owned yet; anything else
            // drops to the warning below.
            if (rtype == 2 || (rtype == 1 && !UserConfig.GetIsHavePlan(AllConfig.GetItemName(rid))))
                return plans.TryAddItem(rid, rnum, RandomLow);
            Log.Warning("SignWinManager: plane " + itemId + " and its replacement " + rid + " are owned; nothing granted");
            EconomyServices.UpdateGameUI();
            return true;   // the day's award was the owned plane: the day is used as before
        }
        return plans.TryAddItem(itemId, itemNum, RandomLow);
    }

    public void OnClickHelpButton() =>
        EconomyServices.ShowLongText(LanguageConfig.GetTranslate("玩法介绍"), LanguageConfig.GetTranslate("签到玩法介绍"));

    public void UpdateTranslate()
    {
        if (WinTitleText != null) WinTitleText.Text = LanguageConfig.GetTranslate("每日签到");
        if (Button1TitleText != null) Button1TitleText.Text = LanguageConfig.GetTranslate("普通签到");
        if (Button2TitleText != null) Button2TitleText.Text = LanguageConfig.GetTranslate("双倍签到");
    }

    public override void StartEnterEvent() { base.StartEnterEvent(); StartNextWinEvent(); }
    public override void StartCloseEvent() { base.StartCloseEvent(); StartNextWinEvent(); }
    public void StartNextWinEvent()
    {
        var next = NextWinEvent;
        if (next is null) return;
        // A failure in the follow-up is logged here, so it cannot break off the enter or close
        // call that started it. The event stays set until it is replaced.
        try { next(); } catch (Exception e) { Log.Exception(e, "SignWinManager.NextWinEvent"); }
    }
    public void SetNextWinEvent(Event e) => NextWinEvent = e;

    public override void CloseWin() { isOpenWin = false; isUpdateWin = false; }
}
