/*
 * Runs the daily task from draw to reward. OpenWorkWin gets the game clock and hands over to
 * Settle, which draws and accepts a task on a new day, or else tests the running one and shows or
 * closes the window. SetWorkWin picks a row and SetWorkConfig stores its target; StartWork then
 * marks it as accepted, so it has to come last. Other windows call isDoneWork after an action that
 * may complete the task, and GetWorkConfig compares, records and pays. Progress lives in
 * UserConfig, task definitions in AllConfig, both addressed by the same row number.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Game.Data;
using Game.UI;

namespace Game.Economy;

/// <summary>
/// The daily task: one task a game-clock day, drawn from the task table and accepted at once, with a target fixed
/// at acceptance relative to the player's values; a limited number of changes a day; one completion a day, paid
/// through the item grant.
///
/// Departures kept deliberately sound:
/// - the day key has two-digit month and day (an older stored key is still recognised);
/// - the draw of a task ends: after a bounded number of random tries it takes the first qualifying row in order,
///   and with none qualifying it keeps the current task (logged);
/// - the coin kind compares the balance as a 64-bit number, so balances above 2147483647 still count.
/// </summary>
public sealed class WorkWinManager : PopupWindow
{
    public PlanConfig? PlanConfig;
    public TextWinManager? TextWinManager;
    public Label? WorkNameText, WorkText, WorkTipsText;
    public Image? WorkAwardBg, WorkAwardIcon;
    public Label? WorkAwardNumText, ReButtonText;
    public GetItemWinManager? GetItemWinManager;
    /// <summary>
    /// Row of the current task, counted from 1; 0 means none and keeps CloseWin from announcing a
    /// running task.
    /// </summary>
    public int WorkIndex;
    /// <summary>
    /// Day key taken when the clock answers. StartWork writes it to the save as the day of
    /// acceptance, so it must be set before that call.
    /// </summary>
    public string TimeText = "";
    public TextTitleWinManager? TextTitleWinManager;
    public Button? ReButton;
    public GameObject? WorkWinBg;
    public LongTextWinManager? LongTextWinManager;
    public bool isSettingWin;
    [NonSerialized] public Event? NextWinEvent;
    public Label? WinTitleText, Button1Text;

    private const int DrawTries = 1000;

    protected override bool Queues => false;

    /// <summary>
    /// Enter and close both end in CloseWin, which does nothing once the window is marked closed,
    /// so running both does not repeat the toast.
    /// </summary>
    protected override Event? MakeDefault(int slot) => slot switch
    {
        (int)Slot.Open => () => Log.Info("openTextWin"),
        (int)Slot.Enter => () => { Log.Info("enterTextWin"); CloseWin(); },
        (int)Slot.Close => () => { Log.Info("closeTextWin"); CloseWin(); },
        _ => null,
    };

    protected override void ApplyContent(Pending p) { }

    // The task panel fades in only once it is filled; until then the window stays invisible.
    protected override void OnFadeInStep(float dt) { }

    public void SetNextWinEvent(Event nextWinEvent) => NextWinEvent = nextWinEvent;
    public void StartNextWinEvent() => NextWinEvent?.Invoke();
    public override void StartEnterEvent() { base.StartEnterEvent(); StartNextWinEvent(); }
    public override void StartCloseEvent() { base.StartCloseEvent(); StartNextWinEvent(); }

    public void OpenWorkWin(bool isHeadEvent)
    {
        RequestOpen(new Pending());
        if (!isHeadEvent) NextWinEvent = () => Log.Info("nextWin");
        // While this is false BeforeFade holds the opacity at 0; ShowPanel sets it once the labels
        // are filled.
        isSettingWin = false;
        Log.Info("打开任务面板");
        if (WorkWinBg != null) WorkWinBg.SetActive(false);
        bool answered = false;
        // The flag is read right after the call, so an answer counts here if the callback has run
        // before GetGameTime returns.
        GameTimeManager.GetGameTime(() => { answered = true; Settle(isHeadEvent); }, () => { });
        if (!answered)
        {
            Log.Info("网络连接错误，无法打开日常任务界面");
            // The flag is cleared directly, without the close handlers, so neither the
            // running-task toast nor the follow-up window is started.
            isOpenWin = false;
        }
    }

    /// <summary>
    /// Sorts an opening into three cases: a new day draws a task, a finished day closes at once,
    /// and a running task is tested first. A head event shows the panel just for a newly drawn
    /// task; in the other cases it logs and closes so the next window can follow.
    /// </summary>
    private void Settle(bool isHeadEvent)
    {
        PlanConfig = EconomyServices.Plans() ?? PlanConfig;
        TimeText = DayKeys.Today;
        if (!DayKeys.IsToday(UserConfig.DayWorkConfigTime))
        {
            // The allowance is renewed before the draw because Fill prints the remaining changes
            // on the button.
            UserConfig.DayWorkConfigReNum = AllConfig.DayWorkMaxReNum;
            SetWorkWin();
            ShowPanel();
            StartWork();
            return;
        }
        if (UserConfig.DayWorkConfigIsOK)
        {
            if (isHeadEvent) Log.Info("任务已经完成，明天再来接任务吧");
            else ShowMessage(LanguageConfig.GetTranslate("每天只能完成一次每日任务"));
            // Cleared before closing, so that CloseWin does not name a task as still running.
            WorkIndex = 0;
            StartCloseEvent();
            return;
        }
        TestOpenRows();
        // The flag is read again because the test above may just have completed and paid the task.
        bool done = UserConfig.DayWorkConfigIsOK;
        if (isHeadEvent)
        {
            Log.Info(done ? "任务已领取  即将完成" : "任务已领取  未完成");
            StartCloseEvent();
        }
        else if (!done)
        {
            Log.Info("任务已领取  未完成");
            SetWorkWin(WorkIndex);
            ShowPanel();
            isOpenWin = true;
        }
        else
        {
            Log.Info("任务已领取  即将完成");
            StartCloseEvent();
        }
    }

    private void ShowPanel()
    {
        isSettingWin = true;
        if (WorkWinBg != null) WorkWinBg.SetActive(true);
    }

    /// <summary>Tests every accepted row in order; the last one tested stays in <see cref="WorkIndex"/>.</summary>
    private void TestOpenRows()
    {
        int rows = UserConfig.GetWorkCount();
        for (int i = 1; i <= rows; i++)
        {
            if (!IsOpen(i)) continue;
            WorkIndex = i;
            GetWorkConfig(i);
        }
    }

    /// <summary>
    /// Accepts these two spellings of the saved flag; any other text counts as closed.
    /// </summary>
    private static bool IsOpen(int row) => UserConfig.GetWork(row, "是否开启") == "true" || UserConfig.GetWork(row, "是否开启") == "True";

    /// <summary>
    /// Tests the running task without opening the window. It gives up without a clock answer, when
    /// the task was accepted on another day, or when today's is already complete; the last test
    /// keeps a repeated call from paying twice.
    /// </summary>
    public void isDoneWork()
    {
        bool answered = false;
        GameTimeManager.GetGameTime(() => answered = true, () => { });
        if (!answered) { Log.Info("网络连接失败，无法校验任务是否完成"); return; }
        PlanConfig = EconomyServices.Plans() ?? PlanConfig;
        TimeText = DayKeys.Today;
        if (!DayKeys.IsToday(UserConfig.DayWorkConfigTime)) { Log.Info("任务未领取，无需校验每日任务"); return; }
        if (UserConfig.DayWorkConfigIsOK) { Log.Info("任务已经完成，无需校验每日任务"); return; }
        TestOpenRows();
    }

    public void UpdateTranslate()
    {
        if (WinTitleText != null) WinTitleText.Text = LanguageConfig.GetTranslate("日常任务");
        if (Button1Text != null) Button1Text.Text = LanguageConfig.GetTranslate("接受任务");
    }

    public void ReWorkEvent()
    {
        if (ReButton != null) ReButton.Interactable = false;
        int left = UserConfig.DayWorkConfigReNum;
        if (left > 0)
        {
            left -= 1;
            // Saved before the new draw, so the button text filled by SetWorkWin shows the reduced
            // number.
            UserConfig.DayWorkConfigReNum = left;
            Log.Info("剩余重置次数：" + I(left));
            if (ReButtonText != null) ReButtonText.Text = LanguageConfig.GetTranslate("更换任务", new[] { I(left) });
            // StartWork counted this task as a run when it was accepted, so dropping it takes that
            // run back: 3 becomes 2. It must happen before SetWorkWin moves WorkIndex to another
            // row.
            if (WorkIndex > 0) UserConfig.SetWork(WorkIndex, "执行次数", Int(UserConfig.GetWork(WorkIndex, "执行次数")) - 1);
            SetWorkWin();
            StartWork();
            Toast(LanguageConfig.GetTranslate("任务已重置"));
        }
        else Toast(LanguageConfig.GetTranslate("无法重置任务"));
        if (ReButton != null) ReButton.Interactable = true;
    }

    public void OnClickHelpButton()
    {
        string title = LanguageConfig.GetTranslate("玩法介绍");
        string text = LanguageConfig.GetTranslate("日常任务玩法介绍", new[] { I(AllConfig.DayWorkMaxReNum) });
        if (LongTextWinManager != null && !LongTextWinManager.IsGone) LongTextWinManager.OpenWin(title, text);
        else EconomyServices.ShowLongText(title, text);
    }

    public override void CloseWin()
    {
        // Both the handlers and outside callers can end here; the test lets the first call through
        // and stops the rest.
        if (!isOpenWin) return;
        if (WorkIndex != 0) Toast(LanguageConfig.GetTranslate("某任务执行中", new[] { TaskName(WorkIndex) }));
        isSettingWin = true;
        isOpenWin = false;
    }

    // The window shows only while its panel is filled.
    protected override void BeforeFade(float dt)
    {
        if (isOpenWin && !isSettingWin && GameObject.ActiveInHierarchy) Opacity = 0f;
    }

    /// <summary>Draws a new task (never the one shown) and fills the panel; the old task is closed.</summary>
    public void SetWorkWin()
    {
        Log.Info("更换任务");
        int rows = UserConfig.GetWorkCount();
        // Every open row is closed first, so StartWork afterwards leaves a single accepted task.
        // If no row can be drawn, the current one is closed here too and opened again by
        // StartWork.
        for (int i = 1; i <= rows; i++) if (IsOpen(i)) UserConfig.SetWork(i, "是否开启", false);
        int tableRows = AllConfig.GetWorkCount();
        int pick = 0;
        for (int t = 0; t < DrawTries && pick == 0; t++)
        {
            int r = DataServices.RandomRange(1, tableRows);
            if (Qualifies(r)) pick = r;
        }
        // This pass does work if the random tries found nothing, and it visits each row, so a lone
        // qualifying task is still found.
        for (int r = 1; r <= tableRows && pick == 0; r++) if (Qualifies(r)) pick = r;
        if (pick == 0)
        {
            Log.Error("WorkWinManager: no task row can be drawn; the current task stays");
            pick = WorkIndex;
            if (pick == 0) return;
        }
        WorkIndex = pick;
        Fill(WorkIndex);
        UserConfig.DayWorkConfigIsGet = false;
        UserConfig.DayWorkConfigIsOK = false;
        SetWorkConfig(WorkIndex);
    }

    /// <summary>
    /// A row can be drawn if it is not the current one, has been completed fewer times than its
    /// limit and is not excluded from the daily draw. With a limit of 2, a task completed twice is
    /// out. The last column excludes by the exact text false, so an empty cell leaves the row in.
    /// </summary>
    private bool Qualifies(int row) =>
        row != WorkIndex
        && Int(UserConfig.GetWork(row, "完成次数")) < Int(AllConfig.GetWork(row, "任务上限次数"))
        && AllConfig.GetWork(row, "每日刷新") != "false";

    /// <summary>
    /// Shows a task already accepted. Unlike the overload that draws, it leaves the saved target
    /// and flags alone, so progress is kept.
    /// </summary>
    public void SetWorkWin(int workIndex)
    {
        Log.Info("载入正在执行的任务");
        WorkIndex = workIndex;
        Fill(workIndex);
    }

    private void Fill(int row)
    {
        if (WorkNameText != null) WorkNameText.Text = TaskName(row);
        if (WorkText != null) WorkText.Text = AllConfig.GetWork(row, "描述");
        if (WorkTipsText != null) WorkTipsText.Text = AllConfig.GetWork(row, "任务告诫");
        if (ReButtonText != null) ReButtonText.Text = LanguageConfig.GetTranslate("更换任务", new[] { I(UserConfig.DayWorkConfigReNum) });
        int item = Int(AllConfig.GetWork(row, "奖励类型"));
        var plans = EconomyServices.Plans() ?? PlanConfig;
        if (WorkAwardBg != null) WorkAwardBg.Sprite = plans?.GetItemBgSprite(item);
        if (WorkAwardIcon != null) WorkAwardIcon.Sprite = plans?.GetItemSprite(item);
        // Text that is not a number leaves the amount at 0, which is shown as a normal amount.
        long.TryParse(AllConfig.GetWork(row, "奖励数量"), NumberStyles.Integer, CultureInfo.InvariantCulture, out long amount);
        // A negative amount means "a random amount up to n" at the grant: show the sign-in's unknown-amount mark
        // rather than a negative reward.
        if (WorkAwardNumText != null) WorkAwardNumText.Text = amount < 0 ? "？" : AllConfig.SetTitleNum(amount, 6);
    }

    // The table's task texts come back translated already; a second translation would look up the shown text.
    private static string TaskName(int row) => AllConfig.GetWork(row, "任务名");

    /// <summary>Stores the target of a task, relative to the player's value now.</summary>
    public void SetWorkConfig(int workIndex)
    {
        int kind = Int(AllConfig.GetWork(workIndex, "任务类型"));
        if (kind == 2)
        {
            // The table names the flags a task needs, and the save holds whether each is met,
            // hence the negation. Table values true, false, false are stored as false, true, true,
            // so the sign-in, which sets the first, completes the task.
            for (int k = 1; k <= 3; k++) UserConfig.SetWorkSetting(workIndex, k, !Bool(AllConfig.GetWorkSetting(workIndex, k)));
            return;
        }
        long? value = Value(workIndex, kind);
        if (value is null) return;
        // The table holds the increase and the save the absolute target: 1000 coins now and a
        // setting of 500 give 1500. Calling this again for a running task would move the target up
        // by the progress made so far.
        long target = value.Value + Int(AllConfig.GetWorkSetting(workIndex, 1));
        UserConfig.SetWorkSetting(workIndex, 1, target.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The value a task kind compares; null for a kind that has no target.</summary>
    private static long? Value(int row, int kind)
    {
        switch (kind)
        {
            case 1: return UserConfig.WatchOLIndex;
            case 3: return StageSum(row, attempts: true);
            case 4: return StageSum(row, attempts: false);
            case 5:
                // Adds up the levels of the tracks marked in the table. With the first two marked
                // and levels 4 and 6, the value is 10.
                long v = 0;
                if (Bool(AllConfig.GetWorkSetting(row, 2))) v += UserConfig.HpLv;
                if (Bool(AllConfig.GetWorkSetting(row, 3))) v += UserConfig.PowerLv;
                if (Bool(AllConfig.GetWorkSetting(row, 4))) v += UserConfig.TimeLv;
                return v;
            case 6:
                int which = Int(AllConfig.GetWorkSetting(row, 2));
                // A selector other than 1 or 2 gives null, so no target is stored and the task
                // does not complete.
                return which == 1 ? UserConfig.ChouJiangIndex1 : which == 2 ? UserConfig.ChouJiangIndex5 : null;
            case 7: return UserConfig.JinBi;
            default: return null;
        }
    }

    /// <summary>
    /// Sums the saved counters of starts or finishes over world, stage and difficulty. A setting of
    /// 0 matches every value: settings 2, 0, 3 add the five stages of world 2 at difficulty 3,
    /// while 0, 0, 0 adds 20 counters per world. A setting outside the ranges matches nothing and
    /// gives 0.
    /// </summary>
    private static long StageSum(int row, bool attempts)
    {
        int w = Int(AllConfig.GetWorkSetting(row, 2)), s = Int(AllConfig.GetWorkSetting(row, 3)), d = Int(AllConfig.GetWorkSetting(row, 4));
        int worlds = AllConfig.GetWorldCount();
        long sum = 0;
        for (int wi = 1; wi <= worlds; wi++)
        {
            if (w != 0 && w != wi) continue;
            for (int si = 1; si <= 5; si++)
            {
                if (s != 0 && s != si) continue;
                for (int di = 1; di <= 4; di++)
                {
                    if (d != 0 && d != di) continue;
                    sum += attempts ? UserConfig.GetStageStartNum(wi, si, di) : UserConfig.GetStageEndNum(wi, si, di);
                }
            }
        }
        return sum;
    }

    /// <summary>Tests one task and completes it when its target is met.</summary>
    public bool GetWorkConfig(int workIndex)
    {
        int kind = Int(AllConfig.GetWork(workIndex, "任务类型"));
        bool done;
        if (kind == 2)
            done = Bool(UserConfig.GetWorkSetting(workIndex, 1)) && Bool(UserConfig.GetWorkSetting(workIndex, 2)) && Bool(UserConfig.GetWorkSetting(workIndex, 3));
        else
        {
            long? value = Value(workIndex, kind);
            // A kind without a value, or a saved target that is not a number, counts as not done.
            // Reaching the target exactly is enough.
            done = value is not null
                && long.TryParse(UserConfig.GetWorkSetting(workIndex, 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out long target)
                && value.Value >= target;
        }
        if (!done) return false;
        Log.Info("任务完成");
        // Recorded before the reward is paid, so a check started later the same day stops at this
        // flag. It also stays set when no PlanConfig is found and the reward is skipped, and the
        // method still returns true.
        UserConfig.DayWorkConfigIsOK = true;
        UserConfig.SetWork(workIndex, "完成次数", Int(UserConfig.GetWork(workIndex, "完成次数")) + 1);
        var plans = EconomyServices.Plans() ?? PlanConfig;
        if (plans is null) { Log.Error("WorkWinManager: no PlanConfig on this screen; the task reward is not paid"); return true; }
        plans.AddItem(Int(AllConfig.GetWork(workIndex, "奖励类型")), Int(AllConfig.GetWork(workIndex, "奖励数量")), AllConfig.DayWorkMinAward);
        var reward = plans.GetItemWinManager ?? GetItemWinManager;
        if (reward != null)
        {
            // These texts were saved by StartWork, so the reward window names the task as it read
            // on acceptance.
            if (reward.Text1 != null) reward.Text1.Text = UserConfig.DayWorkConfigTitleText;
            if (reward.Text2 != null) reward.Text2.Text = UserConfig.DayWorkConfigTipsText;
        }
        return true;
    }

    public void StartWork()
    {
        Log.Info("接受任务");
        UserConfig.DayWorkConfigIsGet = true;
        // The day is recorded even without a task to open, so the next opening today goes on to
        // testing instead of drawing again.
        UserConfig.DayWorkConfigTime = TimeText;
        if (WorkIndex < 1) return;
        UserConfig.SetWork(WorkIndex, "是否开启", true);
        UserConfig.SetWork(WorkIndex, "执行次数", Int(UserConfig.GetWork(WorkIndex, "执行次数")) + 1);
        UserConfig.DayWorkConfigTitleText = LanguageConfig.GetTranslate("某任务完成", new[] { TaskName(WorkIndex) });
        UserConfig.DayWorkConfigTipsText = AllConfig.GetWork(WorkIndex, "描述");
    }

    private void Toast(string text)
    {
        if (TextTitleWinManager != null && !TextTitleWinManager.IsGone) TextTitleWinManager.OpenWin(text);
        else Log.Info(text);
    }

    private void ShowMessage(string text)
    {
        if (TextWinManager != null && !TextWinManager.IsGone) TextWinManager.OpenWin(text);
        else EconomyServices.ShowMessage(text);
    }

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
    internal static int Int(string text) => PlanConfig.ParseInt(text);
    /// <summary>
    /// Any text other than true, in whatever case, is false, including an empty cell or 1.
    /// </summary>
    internal static bool Bool(string text) => string.Equals(text, "true", StringComparison.OrdinalIgnoreCase);
}
