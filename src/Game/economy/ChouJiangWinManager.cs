/*
 * Runs the plane draw: it takes the price, picks the planes, and plays the doors before the reward
 * window lists the result. PaidDraw and DailyAward fill ListItem and ListToItem through
 * RandSetPlan, which already writes each gain to the save, so the doors and the reward window only
 * present what has been given. OpenDoor sets the travel, BeforeFade uses it up step by step, and
 * DoorsOpened shows the rewards, whose enter handler sends the doors back. OpenDoorIndex and
 * IsOpenDoor together hold the door state, and a draw starts only when both are at rest.
 */
using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Rendering;
using Engine.UI;
using Game.Data;
using Game.UI;

namespace Game.Economy;

/// <summary>
/// Plane draws: a single or five-fold draw for coins or diamonds, or one free draw a day. Each pick comes from
/// the weighted draw list; a plane already bought pays its diamonds instead. Two door halves slide apart with jet
/// effects, then the shared reward window lists the picks.
///
/// Departures kept deliberately sound: the daily draw's day key has two-digit month and day (an older stored key
/// is still recognised); the shown flag belongs to the window (there is one draw window).
/// </summary>
public sealed class ChouJiangWinManager : PopupWindow
{
    public const int DoorTravel = 220;

    public GameObject? DoorBg;
    /// <summary>
    /// Travel still to go: it counts from 220 down to 0 while opening and from -220 up to 0 while
    /// closing. At 0 the doors stand still, and IsOpenDoor tells at which end.
    /// </summary>
    public int OpenDoorIndex;
    /// <summary>
    /// Distance per BeforeFade call, not scaled by the elapsed time: 220 at 10 takes 22 calls.
    /// </summary>
    public int OpenDorrSpeen = 10;
    /// <summary>
    /// Turns true when the doors are fully open and stays true during closing, until they have met
    /// again.
    /// </summary>
    public bool IsOpenDoor;
    public RectTransform? LeftDoor, RightDoor;
    public GameObject? HeiDong;
    public GameObject? Plan;
    public List<Sprite> ListPlanSprite = new();
    public Behaviour? AllConfig, UserConfig;
    public List<int> ListItem = new();
    /// <summary>
    /// Runs parallel to ListItem: the same index holds PlanConfig.Diamonds when that pick was
    /// turned into diamonds, or 0 when the plane was new.
    /// </summary>
    public List<int> ListToItem = new();
    public string ItemText2 = "", ItemText1 = "";
    public GetItemWinManager? GetItemWinManager;
    public TextWinManager? TextWinManager;
    public WorkWinManager? WorkWinManager;
    /// <summary>
    /// The third entry is the button of the daily draw, which StartChouJiang3 locks during its time
    /// check.
    /// </summary>
    public List<Button> ListButton = new();
    public Label? Button1Text;
    public Image? Button1Icon;
    public Label? Button2Text;
    public Image? Button2Icon;
    public List<Sprite> ListIcon = new();
    public LongTextWinManager? LongTextWinManager;

    protected override bool Queues => false;
    protected override string? DefaultLog(int slot) => null;

    public void OpenWin() => RequestOpen(new Pending());

    protected override void ApplyContent(Pending p) { }

    /// <summary>
    /// The doors are left where they are; OnFullyHidden puts them back once the fade-out has ended.
    /// </summary>
    public override void CloseWin()
    {
        isOpenWin = false;
        if (HeiDong != null) HeiDong.SetActive(false);
    }

    /// <summary>
    /// Door positions read in Awake, before any movement, so that OnFullyHidden can restore them
    /// exactly however far the doors had moved.
    /// </summary>
    private Vector2 _leftRest, _rightRest;

    protected override void Awake()
    {
        if (LeftDoor != null) _leftRest = LeftDoor.AnchoredPosition;
        if (RightDoor != null) _rightRest = RightDoor.AnchoredPosition;
    }

    protected override void Start() => UpdateWin();

    public void UpdateWin()
    {
        Price(1, Button1Text, Button1Icon);
        Price(2, Button2Text, Button2Icon);
    }

    private void Price(int k, Label? text, Image? icon)
    {
        int price = Game.Data.AllConfig.GetChouJiangMoney(k);
        if (text != null) text.Text = Game.Data.AllConfig.SetTitleNum(price, 5);
        var button = icon?.Transform.Parent?.GameObject.GetComponent<Button>();
        // Types 1 (coins) and 2 (diamonds) enable the button, and type 0 disables it; for any
        // other type the icon and button stay as they were.
        switch (Game.Data.AllConfig.GetChouJiangMoneyType(k))
        {
            case 2: SetIcon(icon, 1); if (button != null) button.Interactable = true; break;
            case 1: SetIcon(icon, 0); if (button != null) button.Interactable = true; break;
            case 0: SetIcon(icon, 4); if (button != null) button.Interactable = false; break;
        }
    }

    private void SetIcon(Image? icon, int i) { if (icon != null && i < ListIcon.Count) icon.Sprite = ListIcon[i]; }

    /// <summary>
    /// Both tests are needed: the index is also 0 while the doors stand open behind the reward
    /// window.
    /// </summary>
    private bool AtRest => OpenDoorIndex == 0 && !IsOpenDoor;

    public void StartChouJiang1(int Num) => PaidDraw(Num, five: false);
    public void StartChouJiang2(int Num) => PaidDraw(Num, five: true);

    /// <summary>
    /// The number serves both as the count of picks and, as text, as the key of the price; the flag
    /// only chooses which draw counter goes up.
    /// </summary>
    private void PaidDraw(int num, bool five)
    {
        if (!AtRest) return;
        ItemText1 = ""; ItemText2 = "";
        string key = num.ToString(System.Globalization.CultureInfo.InvariantCulture);
        int price = Game.Data.AllConfig.GetChouJiangMoney(key);
        int code = Game.Data.AllConfig.GetChouJiangMoneyType(key);
        if (code == 1)
        {
            // A shortage returns before anything is changed. A balance equal to the price is
            // enough: 100 coins pay a price of 100 and leave 0.
            if (Game.Data.UserConfig.JinBi < price) { EconomyGuide.ShowCoinShortage(TextWinManager); return; }
            Game.Data.UserConfig.JinBi = Game.Data.UserConfig.JinBi - price;
        }
        else if (code == 2)
        {
            if (Game.Data.UserConfig.ZuanShi < price) { EconomyGuide.ShowMessage(TextWinManager, "钻石不足"); return; }
            Game.Data.UserConfig.ZuanShi = Game.Data.UserConfig.ZuanShi - price;
        }
        if (five) Game.Data.UserConfig.ChouJiangIndex5 += 1; else Game.Data.UserConfig.ChouJiangIndex1 += 1;
        ListItem.Clear(); ListToItem.Clear();
        for (int i = 0; i < num; i++) RandSetPlan();
        EconomyServices.UpdateGameUI();
        OpenDoor();
        UpdateWinProducer();
    }

    public void StartChouJiang3()
    {
        if (!AtRest) return;
        ItemText1 = ""; ItemText2 = "";
        var button = ListButton.Count > 2 ? ListButton[2] : null;
        // The time check answers through callbacks, so the button stays locked until one of them
        // arrives; both unlock it, or the daily draw would stay blocked.
        if (button != null) button.Interactable = false;
        GameTimeManager.GetGameTime(() =>
        {
            // The day is compared only after the time check has succeeded; the failure callback
            // shows a message and gives nothing.
            if (DayKeys.IsToday(Game.Data.UserConfig.NewTimeChouJiang))
                EconomyGuide.ShowMessage(TextWinManager, "每天只能抽一次");
            else
                DailyAward();
            if (button != null) button.Interactable = true;
        }, () =>
        {
            string text = LanguageConfig.GetTranslate("网络错误提示1", new[] { "CJWM362" });
            if (TextWinManager != null) TextWinManager.OpenWin(text); else EconomyServices.ShowMessage(text);
            if (button != null) button.Interactable = true;
        });
    }

    private void DailyAward()
    {
        int rows = Game.Data.UserConfig.GetWorkCount();
        // Updates the save rows of type 2 that are switched on; the others stay untouched.
        for (int i = 1; i <= rows; i++)
            if (WorkWinManager.Int(Game.Data.UserConfig.GetWork(i, "任务类型")) == 2 && WorkWinManager.Bool(Game.Data.UserConfig.GetWork(i, "是否开启")))
                Game.Data.UserConfig.SetWorkSetting(i, 3, true);
        // The free draw also counts towards the ad-count ladder, whose tiers compare this number
        // with their thresholds.
        Game.Data.UserConfig.WorkAdNum += 1;
        // Storing today's key is what makes the next press on the same day end in the refusal
        // message.
        Game.Data.UserConfig.NewTimeChouJiang = DayKeys.Today;
        Game.Data.UserConfig.ChouJiangIndexAd += 1;
        ListItem.Clear(); ListToItem.Clear();
        RandSetPlan();
        EconomyServices.UpdateGameUI();
        OpenDoor();
        UpdateWinProducer();
    }

    /// <summary>One pick; a plane already bought turns into its diamonds.</summary>
    public int RandSetPlan()
    {
        int id = Game.Data.AllConfig.GetRandChouJiangID(Game.Data.UserConfig.ChouJiangAllIndex);
        ItemText1 = LanguageConfig.GetTranslate("恭喜您生产出以下飞机");
        ListItem.Add(id);
        string name = Game.Data.AllConfig.GetItemName(id);
        // Ownership is read anew for each pick. If a five-fold draw gives the same new plane
        // twice, the first pick marks it as bought and the second pays diamonds.
        if (Game.Data.UserConfig.GetIsBuyPlan(name))
        {
            ListToItem.Add(PlanConfig.Diamonds);
            Game.Data.UserConfig.ZuanShi = Game.Data.UserConfig.ZuanShi + PlanConfig.ParseInt(Game.Data.AllConfig.GetChouJiang(id, "物品索引"));
            ItemText2 = LanguageConfig.GetTranslate("已生产的飞机将自动转化为钻石");
        }
        else
        {
            ListToItem.Add(0);
            Game.Data.UserConfig.SetIsHavePlan(name, true);
            Game.Data.UserConfig.SetIsBuyPlan(name, true);
        }
        return id;
    }

    /// <summary>
    /// Only sets the travel and starts the effects; the movement itself happens in BeforeFade.
    /// </summary>
    public void OpenDoor()
    {
        if (!AtRest) return;
        Log.Info("开启喷气特效");
        if (HeiDong != null) HeiDong.SetActive(true);
        Jets(true);
        OpenDoorIndex = DoorTravel;
    }

    public void CloseDoor()
    {
        // Works only on fully opened doors, so a call during either movement changes nothing.
        if (OpenDoorIndex == 0 && IsOpenDoor) OpenDoorIndex = -DoorTravel;
    }

    private void Jets(bool on)
    {
        if (DoorBg is null) return;
        // The first four children of DoorBg are taken as the jets; with fewer children only those
        // present are switched.
        for (int i = 0; i < 4 && i < DoorBg.Transform.ChildCount; i++)
        {
            var jet = DoorBg.Transform.GetChild(i).GameObject;
            var emitter = jet.GetComponent<ParticleEmitter>();
            // A jet with an emitter stays active and is played or stopped; one without is shown or
            // hidden as a whole object.
            if (emitter != null) { if (on) emitter.Play(); else emitter.Stop(); }
            else jet.SetActive(on);
        }
    }

    private static void MoveX(RectTransform? door, float dx)
    {
        if (door is null) return;
        var p = door.AnchoredPosition;
        door.AnchoredPosition = new Vector2(p.X + dx, p.Y);
    }

    protected override void BeforeFade(float dt)
    {
        if (OpenDoorIndex >= 1 && OpenDoorIndex <= DoorTravel && !IsOpenDoor)
        {
            // The last step is cut to what is left, so the index lands on exactly 0. At speed 50
            // the steps are 50, 50, 50, 50 and 20.
            int step = Math.Min(OpenDoorIndex, OpenDorrSpeen);
            MoveX(LeftDoor, -step); MoveX(RightDoor, step);
            OpenDoorIndex -= step;
            if (OpenDoorIndex == 0) DoorsOpened();
        }
        else if (OpenDoorIndex >= -DoorTravel && OpenDoorIndex <= -1 && IsOpenDoor)
        {
            int step = Math.Min(-OpenDoorIndex, OpenDorrSpeen);
            MoveX(LeftDoor, step); MoveX(RightDoor, -step);
            OpenDoorIndex += step;
            if (OpenDoorIndex == 0)
            {
                if (HeiDong != null) HeiDong.SetActive(false);
                Log.Info("结束喷气特效");
                Jets(false);
                // Cleared only when the doors have met, which makes AtRest true again and allows
                // the next draw.
                IsOpenDoor = false;
            }
        }
    }

    private void DoorsOpened()
    {
        IsOpenDoor = true;
        var reward = GetItemWinManager;
        if (reward is null) { Log.Warning("ChouJiangWinManager: no reward window"); return; }
        // The reward window gets copies, because the next draw clears and refills these lists.
        reward.OpenWin(new List<int>(ListItem), new List<int>(ListToItem), new List<string>());
        if (reward.Text2 != null) reward.Text2.Text = ItemText2;
        if (reward.Text1 != null) reward.Text1.Text = ItemText1;
        // Shared by both ways out of the reward window; it also has the work window check its
        // tasks again, unless that window is gone.
        void Closed()
        {
            reward.isOpenWin = false;
            reward.CleanWinTitle();
            if (WorkWinManager != null && !WorkWinManager.IsGone) WorkWinManager.isDoneWork();
        }
        reward.SetCloseEvent(Closed);
        // Confirming starts the closing movement as well, and the test keeps a second confirmation
        // from restarting it.
        reward.SetEnterEvent(() =>
        {
            if (OpenDoorIndex == 0 && IsOpenDoor) OpenDoorIndex = -DoorTravel;
            Closed();
        });
    }

    // At the end of the fade-out the doors go back to where they rest, whatever travel was left, and the window
    // ends at rest so that later draws can start.
    protected override void OnFullyHidden()
    {
        if (IsOpenDoor || OpenDoorIndex != 0)
        {
            if (LeftDoor != null) LeftDoor.AnchoredPosition = _leftRest;
            if (RightDoor != null) RightDoor.AnchoredPosition = _rightRest;
            IsOpenDoor = false;
            OpenDoorIndex = 0;
            Jets(false);
        }
        if (HeiDong != null) HeiDong.SetActive(false);
        base.OnFullyHidden();
    }

    public void Help()
    {
        string title = LanguageConfig.GetTranslate("生产手册"), text = LanguageConfig.GetTranslate("抽奖概率提示");
        if (LongTextWinManager != null) LongTextWinManager.OpenWin(title, text); else EconomyServices.ShowLongText(title, text);
    }

    public void UpdateWinProducer() => Log.Info("普通安卓机不进行本地账号登陆");

    public void SetListPlan()
    {
        // The list is rebuilt from empty in the order R, G, B, Y; without a plan service it stays
        // empty.
        ListPlanSprite.Clear();
        var plans = EconomyServices.Plans();
        if (plans is null) return;
        ListPlanSprite.AddRange(plans.ListPlanR); ListPlanSprite.AddRange(plans.ListPlanG);
        ListPlanSprite.AddRange(plans.ListPlanB); ListPlanSprite.AddRange(plans.ListPlanY);
    }
}
