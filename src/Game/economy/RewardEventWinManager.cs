using Engine;
using Engine.UI;
using Game.Data;
using Game.UI;

namespace Game.Economy;

/// <summary>
/// A one-off reward for an occasion: 79001 after a save upgrade ([old, new] version), 79002 for a returning
/// player ([days away]). Opens queue while the window is shown; closing without a claim gives the reward up.
///
/// Departures kept deliberately sound: a claim while the window is not open (a second press during the
/// fade-out) pays nothing; a random amount is shown as its range instead of a negative number.
/// </summary>
public sealed class RewardEventWinManager : PopupWindow
{
    public const int UpdateEvent = 79001, ReturnEvent = 79002;

    public int ID;
    public List<string> EventData = new();
    public Label? TitleText, Text, ItemNum, ButtonText;
    public Image? ItemBg, ItemIcon;

    public void OpenWin(int ID) => RequestOpen(new Pending { Form = ID });

    protected override void ApplyContent(Pending p) => UpdateWin(p.Form);

    public void UpdateWin(int id)
    {
        ID = id;
        if (TitleText != null) TitleText.Text = LanguageConfig.GetTranslate(AllConfig.GetRewardEvent(id, "标题"));
        if (Text != null) Text.Text = LanguageConfig.GetTranslate(AllConfig.GetRewardEvent(id, "内容"), EventData.ToArray());
        string amount = AllConfig.GetRewardEvent(id, "奖励额度");
        int n = PlanConfig.ParseInt(amount);
        if (ItemNum != null) ItemNum.Text = n < 0 ? "0~" + (-n).ToString(System.Globalization.CultureInfo.InvariantCulture) : amount;
        int item = PlanConfig.ParseInt(AllConfig.GetRewardEvent(id, "奖励类型"));
        var plans = EconomyServices.Plans();
        if (ItemBg != null) ItemBg.Sprite = plans?.GetItemBgSprite(item);
        if (ItemIcon != null) ItemIcon.Sprite = plans?.GetItemSprite(item);
        if (ButtonText != null) ButtonText.Text = LanguageConfig.GetTranslate("领取");
    }

    /// <summary>The claim: pays the event's reward once and counts it.</summary>
    public void OnClickGet()
    {
        if (!isOpenWin || ID == 0) { Log.Warning("RewardEventWinManager: no event to claim"); return; }
        int id = ID;
        ID = 0;
        isOpenWin = false;
        int item = PlanConfig.ParseInt(AllConfig.GetRewardEvent(id, "奖励类型"));
        int amount = PlanConfig.ParseInt(AllConfig.GetRewardEvent(id, "奖励额度"));
        var plans = EconomyServices.Plans();
        if (plans is null) { Log.Error("RewardEventWinManager: no PlanConfig on this screen; event " + id + " not paid"); return; }
        plans.TryAddItem(item, amount, 0);
        int count = UserConfig.GetRewardEventNum(id);
        if (count >= 0) UserConfig.SetRewardEventNum(id, count + 1);
    }
}
