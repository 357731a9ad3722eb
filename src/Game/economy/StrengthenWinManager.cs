/*
 * Sells upgrades on three tracks and keeps four places in step: the save, the scene record, the
 * level bars and the price labels. Start copies the saved levels into the bars and the scene
 * record. Each button calls Upgrade with its track number, which tests coins and cap, charges the
 * price, writes the new level and then refreshes the task check, labels and game UI.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Game.Data;
using Game.UI;

namespace Game.Economy;

/// <summary>
/// The upgrades tab: three tracks (HP, attack rate, invincibility time) bought for coins, a price row per track
/// and the combat power. Each purchase writes the level to the save and to the scene record for the next fight.
/// </summary>
public sealed class StrengthenWinManager : Behaviour
{
    public List<GameObject> ArrListLv = new();
    public TextWinManager? TextWinManager;
    public TextTitleWinManager? TextTitleWinManager;
    public List<Label> ListLvTitleText = new();
    public WorkWinManager? WorkWinManager;
    public Label? PowerNumText;

    protected override void Start()
    {
        UpdateLvTitleText();
        if (Bar(0) is { } hp) { hp.Lv = UserConfig.HpLv; ScenceConfig.HpLv = UserConfig.HpLv; }
        if (Bar(1) is { } power) { power.Lv = UserConfig.PowerLv; ScenceConfig.PowerLv = UserConfig.PowerLv; }
        if (Bar(2) is { } time) { time.Lv = UserConfig.TimeLv; ScenceConfig.TimeLv = UserConfig.TimeLv; }
    }

    /// <summary>
    /// Bars and price rows count from 0 while Upgrade counts tracks from 1. A short list, an empty
    /// entry or a missing component gives null, and Start then skips that track.
    /// </summary>
    private ListLvManager? Bar(int i) => i < ArrListLv.Count ? ArrListLv[i]?.GetComponent<ListLvManager>() : null;

    /// <summary>The price row of a track: the next level and its price in short form.</summary>
    public static string PriceRow(int level, int price) =>
        "LV." + (level + 1).ToString(CultureInfo.InvariantCulture) + " COST " + AllConfig.SetTitleNum(price, 5) + "Z";

    public void UpdateLvTitleText()
    {
        int h = UserConfig.HpLv, p = UserConfig.PowerLv, t = UserConfig.TimeLv;
        // The price is looked up for the level being bought: at level 3 the row reads LV.4 with
        // the price of level 4.
        SetRow(0, PriceRow(h, AllConfig.GetHpLvConsume(h + 1)));
        SetRow(1, PriceRow(p, AllConfig.GetPowerLvConsume(p + 1)));
        SetRow(2, PriceRow(t, AllConfig.GetTimeLvConsume(t + 1)));
        if (PowerNumText != null)
            PowerNumText.Text = LanguageConfig.GetTranslate("战斗力") + "：" + AllConfig.SetTitleNum(UserConfig.BattleLv, 5);
    }

    private void SetRow(int i, string text) { if (i < ListLvTitleText.Count && ListLvTitleText[i] != null) ListLvTitleText[i].Text = text; }

    public void OnClickUpgrade1(GameObject ListLv) => Upgrade(ListLv, 1);
    public void OnClickUpgrade2(GameObject ListLv) => Upgrade(ListLv, 2);
    public void OnClickUpgrade3(GameObject ListLv) => Upgrade(ListLv, 3);

    private static int Level(int track) => track == 1 ? UserConfig.HpLv : track == 2 ? UserConfig.PowerLv : UserConfig.TimeLv;

    private static int Price(int track, int level) => track == 1 ? AllConfig.GetHpLvConsume(level)
        : track == 2 ? AllConfig.GetPowerLvConsume(level) : AllConfig.GetTimeLvConsume(level);

    private void Upgrade(GameObject? barObject, int track)
    {
        var bar = barObject?.GetComponent<ListLvManager>();
        if (bar is null) { Log.Error("StrengthenWinManager: upgrade " + track + " has no level bar"); return; }
        // The price follows the saved level and the cap follows the bar, so the two must agree;
        // Start sets them equal and each purchase writes the bar's level back.
        int stored = Level(track);
        // Coins are tested before the cap, so a full track without enough coins reports the
        // shortage.
        if (UserConfig.JinBi < Price(track, stored + 1))
        {
            EconomyGuide.ShowCoinShortage(TextWinManager);
            return;
        }
        if (bar.Lv >= bar.maxLv)
        {
            if (track == 3) { Log.Info(bar.maxLv.ToString(CultureInfo.InvariantCulture)); Log.Info(bar.Lv.ToString(CultureInfo.InvariantCulture)); }
            Toast(LanguageConfig.GetTranslate("等级已满"));
            return;
        }
        UserConfig.JinBi = UserConfig.JinBi - Price(track, stored + 1);
        bar.Lv = bar.Lv + 1;
        // The level is read back from the bar, so the value saved is the one the bar really holds.
        int lv = bar.Lv;
        switch (track)
        {
            case 1: UserConfig.HpLv = lv; ScenceConfig.HpLv = lv; break;
            case 2: UserConfig.PowerLv = lv; ScenceConfig.PowerLv = lv; break;
            default: UserConfig.TimeLv = lv; ScenceConfig.TimeLv = lv; break;
        }
        // The check comes after the levels are saved, because a task of kind 5 compares their sum
        // and can be completed by this purchase.
        if (WorkWinManager != null && !WorkWinManager.IsGone) WorkWinManager.isDoneWork();
        Toast(LanguageConfig.GetTranslate("升级成功"));
        UpdateLvTitleText();
        EconomyServices.UpdateGameUI();
        Log.Info("普通安卓平台不上传成就");
    }

    private void Toast(string text)
    {
        if (TextTitleWinManager != null && !TextTitleWinManager.IsGone) TextTitleWinManager.OpenWin(text, 0f);
        else Log.Info(text);
    }
}
