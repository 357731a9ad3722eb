using Engine;
using Engine.Rendering;
using Game.Data;

namespace Game.Economy;

/// <summary>
/// The one place that grants and spends items (coins 2101, diamonds 2201, PT 2301, planes, the ladder reset
/// 29001) and answers item pictures. Sits on the main screen's camera; the reward window is a scene object.
///
/// Departures kept deliberately sound:
/// - a negative spend is refused (it would add to the balance);
/// - a plane without a save row is not reported as granted;
/// - a plane of no colour form gets no background instead of reading before the list;
/// - a random grant whose lower bound lies above its upper bound draws between the two anyway.
/// </summary>
public sealed class PlanConfig : Behaviour
{
    public const int Coins = 2101, Diamonds = 2201, PT = 2301, LadderReset = 29001;

    public List<Sprite> ListPlanR = new(), ListPlanG = new(), ListPlanB = new(), ListPlanY = new();
    /// <summary>0..3 plane backgrounds by colour form, 4 coins, 5 diamonds, 6 PT, 7 ladder reset.</summary>
    public List<Sprite> ListItemBg = new();
    /// <summary>0 coins, 1 diamonds, 2 PT, 3 ladder reset.</summary>
    public List<Sprite> ListMoneyTitle = new();
    public GetItemWinManager? GetItemWinManager;

    /// <summary>Grants an item; a negative amount −n grants a random amount from <paramref name="MinRang"/> to n.</summary>
    public void AddItem(int ItemId, int ItemNum, int MinRang) => TryAddItem(ItemId, ItemNum, MinRang);

    /// <summary>
    /// The grant with its outcome: true when something was paid (a currency, a plane written to the save,
    /// or the ladder reset). Callers that mark a reward as taken use this, so an unknown id takes nothing.
    /// </summary>
    public bool TryAddItem(int ItemId, int ItemNum, int MinRang)
    {
        Log.Info("AddItem:" + ItemId + "," + ItemNum);
        int type = AllConfig.GetItemType(ItemId);
        bool paid = false;
        var win = GetItemWinManager;
        if (type == 2 && IsCurrency(ItemId))
        {
            long amount;
            if (ItemNum >= 0)
            {
                amount = ItemNum;
                AddBalance(ItemId, amount);
                Log.Info(CurrencyLog(ItemId, "获得金币：", "获得钻石：", "获得PT：") + ItemNum);
            }
            else
            {
                int lo = MinRang, hi = -ItemNum;
                if (lo > hi) (lo, hi) = (hi, lo);
                amount = DataServices.RandomRange(lo, hi);
                AddBalance(ItemId, amount);
                Log.Info(CurrencyLog(ItemId, "获得随机金币", "获得随机钻石", "获得随机PT"));
            }
            paid = true;
            OpenReward(win, ItemId, amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        else if (type == 2 && ItemId == LadderReset)
        {
            ReAllAdNum();
            paid = true;
        }
        else if (type == 1)
        {
            string name = AllConfig.GetItemName(ItemId);
            UserConfig.SetIsHavePlan(name, true);
            UserConfig.SetIsBuyPlan(name, true);
            if (UserConfig.GetIsHavePlan(name))
            {
                Log.Info("解锁飞机：" + name);
                paid = true;
                OpenReward(win, ItemId, "");
            }
            else
                Log.Error("PlanConfig: plane " + ItemId + " (" + name + ") has no save row; nothing granted");
        }
        else
            Log.Warning("PlanConfig: item " + ItemId + " cannot be granted (type " + type + ")");

        if (win != null)
        {
            if (win.Text1 != null) win.Text1.Text = LanguageConfig.GetTranslate("恭喜您获得");
            if (win.Text2 != null) win.Text2.Text = "";
        }
        EconomyServices.UpdateGameUI();
        return paid;
    }

    private static void OpenReward(GetItemWinManager? win, int id, string amount)
    {
        if (win is null) { Log.Warning("PlanConfig: no reward window; granted " + id + " " + amount); return; }
        win.OpenWin(new List<int> { id }, new List<int> { 0 }, new List<string> { amount });
    }

    /// <summary>Spends a currency; false (with the shortage message) when the balance is too low.</summary>
    public bool CutItem(int ItemId, int ItemNum)
    {
        Log.Info("CutItem:" + ItemId + "," + ItemNum);
        int type = AllConfig.GetItemType(ItemId);
        bool result = false;
        if (type == 2 && IsCurrency(ItemId))
        {
            if (ItemNum < 0)
                Log.Error("PlanConfig: refused to spend a negative amount " + ItemNum + " of " + ItemId);
            else if (Balance(ItemId) >= ItemNum)
            {
                AddBalance(ItemId, -(long)ItemNum);
                Log.Info(CurrencyLog(ItemId, "消费金币：", "消费钻石：", "消费PT：") + ItemNum);
                result = true;
            }
            else
                EconomyServices.ShowMessage(LanguageConfig.GetTranslate(CurrencyLog(ItemId, "金币不足", "钻石不足", "PT不足")));
        }
        else if (type == 2 && ItemId == LadderReset)
            throw new InvalidOperationException("不能消耗特殊事件");
        else if (type == 1)
            throw new InvalidOperationException("不能回收飞机");
        EconomyServices.UpdateGameUI();
        return result;
    }

    public Sprite? GetItemSprite(int ItemId)
    {
        switch (AllConfig.GetItemType(ItemId))
        {
            case 2:
                return ItemId switch
                {
                    Coins => At(ListMoneyTitle, 0),
                    Diamonds => At(ListMoneyTitle, 1),
                    PT => At(ListMoneyTitle, 2),
                    LadderReset => At(ListMoneyTitle, 3),
                    _ => null,
                };
            case 1: return GetPlan(AllConfig.GetItemName(ItemId));
            default: return null;
        }
    }

    public Sprite? GetItemBgSprite(int ItemId)
    {
        switch (AllConfig.GetItemType(ItemId))
        {
            case 2:
                return ItemId switch
                {
                    Coins => At(ListItemBg, 4),
                    Diamonds => At(ListItemBg, 5),
                    PT => At(ListItemBg, 6),
                    LadderReset => At(ListItemBg, 7),
                    _ => null,
                };
            case 1:
                int colour = GetPlanColor(AllConfig.GetItemName(ItemId));
                return colour == 0 ? null : At(ListItemBg, colour - 1);
            default: return null;
        }
    }

    /// <summary>The last plane sprite of that name, searching red, blue, green, yellow.</summary>
    public Sprite? GetPlan(string name)
    {
        Sprite? found = null;
        Search(ListPlanR, name, ref found); Search(ListPlanB, name, ref found);
        Search(ListPlanG, name, ref found); Search(ListPlanY, name, ref found);
        return found;
    }

    /// <summary>Colour form of the last list holding the name: 1 red, 2 green, 3 blue, 4 yellow, 0 none.</summary>
    public int GetPlanColor(string name)
    {
        int colour = 0;
        if (Holds(ListPlanR, name)) colour = 1;
        if (Holds(ListPlanB, name)) colour = 3;
        if (Holds(ListPlanG, name)) colour = 2;
        if (Holds(ListPlanY, name)) colour = 4;
        return colour;
    }

    /// <summary>The ladder reset: statistics grow by the count and the reached tiers, the count and claims go back.</summary>
    public void ReAllAdNum()
    {
        int count = UserConfig.WorkAdNum;
        int tiers = AllConfig.GetAdWorkCount();
        long sum = 0;
        for (int i = 1; i <= tiers; i++)
        {
            if (ParseInt(AllConfig.GetAdWork(i, "点击次数")) > count) break;
            sum += ParseInt(AllConfig.GetAdWork(i, "奖励数额"));
        }
        UserConfig.WorkOldAdNum += count;
        UserConfig.WorkAdNum = 0;
        UserConfig.WorkOldJinbiNum += (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        for (int i = 1; i <= tiers; i++) UserConfig.SetWorkOnClickAd(i, false);
        EconomyServices.ShowMessage(LanguageConfig.GetTranslate("重置累计广告"));
    }

    internal static int ParseInt(string text) =>
        int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : 0;

    private static bool IsCurrency(int id) => id is Coins or Diamonds or PT;

    private static string CurrencyLog(int id, string coins, string diamonds, string pt) =>
        id == Coins ? coins : id == Diamonds ? diamonds : pt;

    private static long Balance(int id) => id == Coins ? UserConfig.JinBi : id == Diamonds ? UserConfig.ZuanShi : UserConfig.PT;

    private static void AddBalance(int id, long delta)
    {
        if (id == Coins) UserConfig.JinBi = UserConfig.JinBi + delta;
        else if (id == Diamonds) UserConfig.ZuanShi = UserConfig.ZuanShi + delta;
        else UserConfig.PT = UserConfig.PT + delta;
    }

    private static Sprite? At(List<Sprite> list, int i) => i >= 0 && i < list.Count ? list[i] : null;

    /// <summary>
    /// The plane name a picture stands for: its sprite name without the art folder ("plane/Red_1" is "Red_1"),
    /// so the plane pictures of the fight and of the windows are one picture.
    /// </summary>
    public static string PlaneName(Sprite? sprite)
    {
        if (sprite is null) return "";
        string n = sprite.Name;
        int slash = n.LastIndexOf('/');
        return slash < 0 ? n : n.Substring(slash + 1);
    }

    private static void Search(List<Sprite> list, string name, ref Sprite? found)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] != null && PlaneName(list[i]) == name) found = list[i];
    }

    private static bool Holds(List<Sprite> list, string name)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] != null && PlaneName(list[i]) == name) return true;
        return false;
    }
}
