/*
 * Sells coins and one plane for PT and draws both offers from the stored purchase state. UpdateWin
 * is the centre: it runs after opening and after each purchase attempt, restarts the coin tiers
 * when the week has changed, then refills prices, buttons and texts. The two buy methods take the
 * PT through CutItem first and add the goods only when that succeeds. The stored index counts the
 * coin purchases of the current run, so the tier on offer is index plus one.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Game.Data;
using Game.UI;

namespace Game.Economy;

/// <summary>
/// The PT shop: PT exchanged for coins at rising tiers that start again each PT week (weeks begin on Saturday
/// 00:00 of the game clock), and one plane for PT.
/// </summary>
public sealed class PTShopWinManager : PopupWindow
{
    /// <summary>
    /// Seven days and six days in seconds; the offset moves the point at which one week number
    /// passes to the next.
    /// </summary>
    public const long WeekSeconds = 604800, WeekOffset = 518400;

    public Label? WinTitleText, DescText, GoldText, PlanText, TipsText;
    public PlanTitleManager? GoldItem;
    public Button? BuyGoldButton;
    public Label? BuyGoldText;
    public PlanTitleManager? PlanItem;
    public Button? BuyPlanButton;
    public Label? BuyPlanText;
    public PlanConfig? planConfig;
    public LongTextWinManager? LongTextWinManager;

    protected override bool Queues => false;

    protected override string? DefaultLog(int slot) => slot switch
    {
        (int)Slot.Open => "openPTShopWin",
        (int)Slot.Enter => "enterPTShopWin",
        (int)Slot.Close => "closePTShopWin",
        _ => null,
    };

    public void OpenWin() => RequestOpen(new Pending());

    protected override void ApplyContent(Pending p) { }

    protected override void AfterOpen(Pending p) => UpdateWin();

    /// <summary>The PT week of a game-clock time.</summary>
    public static long Week(long t) => (t - WeekOffset) / WeekSeconds;

    /// <summary>
    /// Clock text that does not parse as an int counts as time 0.
    /// </summary>
    private static int Now() =>
        int.TryParse(GameTimeManager.Unix, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    public void UpdateWin()
    {
        int now = Now();
        // Compares with the run's first purchase, not the latest one. With index 4 and a first
        // purchase in an earlier week, the index returns to 0 and tier 1 is offered again. The
        // stored time stays as it is until the next coin purchase.
        if (Week(now) != Week(UserConfig.PTShopFristBuyTime)) UserConfig.PTShopIndex = 0;
        planConfig = EconomyServices.Plans() ?? planConfig;
        int gold = AllConfig.PTShopGoldType;
        if (GoldItem != null)
        {
            GoldItem.isOnClickItemButton = false;
            GoldItem.SetPlanTitle(planConfig?.GetItemBgSprite(gold), planConfig?.GetItemSprite(gold));
        }
        int tier = UserConfig.PTShopIndex + 1;
        int amount = AllConfig.PTShopGlodNum(tier);
        // A coin amount of 0 marks a tier that is not for sale, so the button is disabled and no
        // PT price is shown.
        if (amount != 0)
        {
            GoldItem?.SetRightText(AllConfig.SetTitleNum(amount, 6));
            if (BuyGoldText != null) BuyGoldText.Text = AllConfig.SetTitleNum(AllConfig.PTShopPtNum(tier), 5);
            if (BuyGoldButton != null) BuyGoldButton.Interactable = true;
        }
        else
        {
            GoldItem?.SetRightText("0");
            if (BuyGoldText != null) BuyGoldText.Text = LanguageConfig.GetTranslate("无法购买");
            if (BuyGoldButton != null) BuyGoldButton.Interactable = false;
        }
        int plane = AllConfig.PTShopPlanID;
        if (PlanItem != null)
        {
            PlanItem.isOnClickItemButton = false;
            PlanItem.SetPlanTitle(planConfig?.GetItemBgSprite(plane), planConfig?.GetItemSprite(plane));
            PlanItem.SetRightText("");
        }
        bool owned = UserConfig.GetIsHavePlan(AllConfig.GetItemName(plane));
        if (BuyPlanButton != null) BuyPlanButton.Interactable = !owned;
        if (BuyPlanText != null) BuyPlanText.Text = owned ? LanguageConfig.GetTranslate("已拥有") : AllConfig.SetTitleNum(AllConfig.PTShopPlanPrice, 5);
        UpdateTranslate();
    }

    /// <summary>
    /// Covers the fixed captions only; the texts on the two buy buttons change with the purchase
    /// state and are set in UpdateWin.
    /// </summary>
    public void UpdateTranslate()
    {
        if (WinTitleText != null) WinTitleText.Text = LanguageConfig.GetTranslate("PT商店");
        if (DescText != null) DescText.Text = LanguageConfig.GetTranslate("PT商店标题");
        if (GoldText != null) GoldText.Text = LanguageConfig.GetTranslate("兑换金币");
        if (PlanText != null) PlanText.Text = LanguageConfig.GetTranslate("兑换飞机");
        if (TipsText != null) TipsText.Text = LanguageConfig.GetTranslate("PT商店提示");
    }

    public void BuyPTGlod()
    {
        planConfig = EconomyServices.Plans() ?? planConfig;
        int tier = UserConfig.PTShopIndex + 1;
        // CutItem stands last because it takes the PT: without a config or with a tier of 0 coins,
        // nothing is deducted.
        if (planConfig != null && AllConfig.PTShopGlodNum(tier) != 0 && planConfig.CutItem(PlanConfig.PT, AllConfig.PTShopPtNum(tier)))
        {
            int now = Now();
            planConfig.AddItem(AllConfig.PTShopGoldType, AllConfig.PTShopGlodNum(tier), 0);
            UserConfig.PTShopNextBuyTime = now;
            UserConfig.PTShopIndex += 1;
            UserConfig.PTShopAllBuyNum += 1;
            // Checked after the increment, so only the purchase that moves the index from 0 to 1
            // stamps the week that UpdateWin compares against.
            if (UserConfig.PTShopIndex == 1) UserConfig.PTShopFristBuyTime = now;
        }
        UpdateWin();
    }

    public void BuyPTPlan()
    {
        planConfig = EconomyServices.Plans() ?? planConfig;
        if (planConfig != null && planConfig.CutItem(PlanConfig.PT, AllConfig.PTShopPlanPrice))
            planConfig.AddItem(AllConfig.PTShopPlanID, 1, 0);
        // Redraws after a failed purchase as well; once the plane is owned, this disables its
        // button.
        UpdateWin();
    }

    public void HelpButton()
    {
        string text = LanguageConfig.GetTranslate("PT商店玩法介绍");
        // Uses the assigned window if there is one, otherwise the screen's long-text service; the
        // title is left empty in both cases.
        if (LongTextWinManager != null) LongTextWinManager.OpenWin("", text); else EconomyServices.ShowLongText("", text);
    }
}
