/*
 * Shows one tier of the ad-count ladder and pays it out when claimed. AdWorkWinManager creates the
 * row, sets Ladder and calls SetTitle, which stores the tier number that OnClickButton later pays.
 * Both methods take the tier's threshold and reward from the table and its claimed state from the
 * save, so the row keeps only its number.
 */
using Engine;
using Engine.Audio;
using Engine.UI;
using Game.Data;
using Game.UI;

namespace Game.Economy;

/// <summary>One ladder row: progress, reward, and the claim button.</summary>
public sealed class AdWork : Behaviour
{
    public int WorkIndex;
    public Button? AdWorkButton;
    public Label? AdWorkButtonText, AdWorkText, ItemNumText;
    public Image? ItemBg, ItemIcon;
    public AudioClip? AudioClip;
    [NonSerialized] public AdWorkWinManager? Ladder;

    public void SetTitle(int workIndex)
    {
        WorkIndex = workIndex;
        int n = UserConfig.WorkAdNum;
        string tText = AllConfig.GetAdWork(workIndex, "点击次数");
        int t = PlanConfig.ParseInt(tText);
        // The count shown stops at the threshold: for a tier of 10, 7 ads show as 7 and 12 show as
        // 10.
        string shown = n <= t ? n.ToString(System.Globalization.CultureInfo.InvariantCulture) : tText;
        if (AdWorkText != null) AdWorkText.Text = LanguageConfig.GetTranslate("看广告次数标题统计", new[] { shown, tText, tText });
        int reward = PlanConfig.ParseInt(AllConfig.GetAdWork(workIndex, "奖励类型"));
        var plans = EconomyServices.Plans();
        if (ItemIcon != null) ItemIcon.Sprite = plans?.GetItemSprite(reward);
        if (ItemBg != null) ItemBg.Sprite = plans?.GetItemBgSprite(reward);
        if (ItemNumText != null) ItemNumText.Text = AllConfig.SetTitleNum(PlanConfig.ParseInt(AllConfig.GetAdWork(workIndex, "奖励数额")), 5);
        // The claimed test comes first because a claimed tier has also reached its threshold and
        // would otherwise offer its reward again.
        if (UserConfig.IsGetWorkOnClickAd(workIndex)) SetButton("已领取", false);
        else if (n < t) SetButton("未领取", false);
        else SetButton("领取", true);
    }

    private void SetButton(string text, bool enabled)
    {
        if (AdWorkButtonText != null) AdWorkButtonText.Text = LanguageConfig.GetTranslate(text);
        if (AdWorkButton != null) AdWorkButton.Interactable = enabled;
    }

    /// <summary>The claim: only a reached, unclaimed tier pays, and only once.</summary>
    public void OnClickButton()
    {
        // Asks the save again, since the button only shows the state of the last redraw.
        if (!AdWorkWinManager.IsClaimable(WorkIndex)) { Log.Warning("AdWork: tier " + WorkIndex + " is not claimable"); return; }
        WindowServices.PlayEffect(AudioClip);
        SetButton("已领取", false);
        int type = PlanConfig.ParseInt(AllConfig.GetAdWork(WorkIndex, "奖励类型"));
        int amount = PlanConfig.ParseInt(AllConfig.GetAdWork(WorkIndex, "奖励数额"));
        var plans = EconomyServices.Plans();
        // The claim is written first, so a reset granted by this very tier clears it again.
        UserConfig.SetWorkOnClickAd(WorkIndex, true);
        // With no plan service the reward counts as unpaid, and the claim is taken back below.
        bool paid = plans != null && plans.TryAddItem(type, amount, 0);
        if (!paid)
        {
            Log.Error("AdWork: reward " + type + " of tier " + WorkIndex + " was not paid; the tier stays open");
            UserConfig.SetWorkOnClickAd(WorkIndex, false);
            SetButton("领取", true);
        }
        // Runs after success and failure alike, because either can change whether a tier is still
        // waiting.
        Ladder?.SetTitleTips();
    }
}
