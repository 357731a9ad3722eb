/*
 * Sells planes from a four-button wheel where button, colour list and ListPlanIndex entry share
 * one index, 0 to 3. OpenWin and Step change which plane a button shows, while Left and Right
 * change which button is at the front. UpdateWin and OnClickBuyButton take the plane from
 * FrontName, which reads the picture on the front button, so Show must have set it before they
 * run. Left and Right only set RotaIndex for the movement, and BeforeFade plays the turn out over
 * its following calls.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Data;
using Game.UI;

namespace Game.Economy;

/// <summary>
/// The plane shop: a wheel of four plane buttons, one per colour form, turned a quarter turn by a swipe; the front
/// plane's texts and price; a buy for coins or diamonds. Each opening moves every colour on to its next plane on sale.
///
/// Departure kept deliberately sound: the shown flag belongs to the window (there is one shop window).
/// </summary>
public sealed class PlanShopWinManager : PopupWindow
{
    /// <summary>
    /// Degrees of the current turn still to go, positive for Left and negative for Right; 0 means
    /// at rest, and only then is a new turn accepted.
    /// </summary>
    public float RotaIndex;
    /// <summary>
    /// Degrees per BeforeFade call, not per second: 90 / 3 makes 30 calls. It has to be positive
    /// and count 90 down to exactly 0, since Left and Right compare with 0f; a step of 4 would end
    /// in 2, -2, 2 and never free the wheel.
    /// </summary>
    public float RotaSpeen = 3f;
    public GameObject? AllPlanButton;
    public List<GameObject> ListPlanButton = new();
    public int StartRotaPlanButton;
    public int[] ListPlanIndex = new int[4];
    public Label? MoneyText;
    public Image? MoneyICON;
    public Label? HavePlanText;
    public List<Sprite> ListMoneyICON = new();
    public Button? BuyPlanButton;
    public Label? PlanText;
    public Behaviour? AllConfig, UserConfig;
    public TextWinManager? TextWinManager;
    public GetItemWinManager? GetItemWinManager;
    public ChouJiangWinManager? ChouJiangWinManager;

    protected override bool Queues => false;
    protected override string? DefaultLog(int slot) => null;

    protected override void ApplyContent(Pending p) { }

    /// <summary>index + AddIndex brought into 0..Count−1 by one wrap.</summary>
    public int SetIndex(int Count, int index, int AddIndex)
    {
        // One wrap is enough only for a valid index and a step no longer than Count: with 4
        // entries, 3 + 1 becomes 0 and 0 - 1 becomes 3.
        int v = index + AddIndex;
        if (v < 0) v += Count; else if (v > Count - 1) v -= Count;
        return v;
    }

    private List<Sprite> Colour(int c)
    {
        var plans = EconomyServices.Plans();
        if (plans is null) return new List<Sprite>();
        return c switch { 0 => plans.ListPlanR, 1 => plans.ListPlanG, 2 => plans.ListPlanB, _ => plans.ListPlanY };
    }

    private void Show(int c, Sprite sprite)
    {
        if (c >= ListPlanButton.Count || ListPlanButton[c] is null || ListPlanButton[c].Transform.ChildCount == 0) return;
        var child = ListPlanButton[c].Transform.GetChild(0).GameObject;
        var image = child.GetComponent<Image>();
        if (image != null) image.Sprite = sprite;
        child.Name = PlanConfig.PlaneName(sprite);
    }

    private static bool OnSale(string name) => Game.Data.AllConfig.GetShopPlanMoneyType(name) != 0;

    public void OpenWin()
    {
        if (ChouJiangWinManager != null && !ChouJiangWinManager.IsGone) ChouJiangWinManager.CloseWin();
        for (int c = 0; c < 4; c++)
        {
            var list = Colour(c);
            int n = list.Count;
            // Moves on at least one plane, then stops at the first that is on sale and not bought.
            // If none qualifies, n steps lead back to the start: from index 0 of 3 it tries 1, 2,
            // 0. An empty list skips the loop, so SetIndex is not called with a Count of 0.
            for (int step = 0; step < n; step++)
            {
                ListPlanIndex[c] = SetIndex(n, ListPlanIndex[c], 1);
                var sprite = list[ListPlanIndex[c]];
                Show(c, sprite);
                string name = PlanConfig.PlaneName(sprite);
                if (!Game.Data.UserConfig.GetIsBuyPlan(name) && OnSale(name)) break;
            }
        }
        RequestOpen(new Pending());
        UpdateWin();
    }

    /// <summary>The name of the plane at the front of the wheel.</summary>
    public string FrontName()
    {
        int i = StartRotaPlanButton;
        if (i < 0 || i >= ListPlanButton.Count || ListPlanButton[i] is null || ListPlanButton[i].Transform.ChildCount == 0) return "";
        var image = ListPlanButton[i].Transform.GetChild(0).GameObject.GetComponent<Image>();
        return PlanConfig.PlaneName(image?.Sprite);
    }

    public void UpdateWin()
    {
        string name = FrontName();
        int code = Game.Data.AllConfig.GetShopPlanMoneyType(name);
        // Code 1 is coins and 2 diamonds, as OnClickBuyButton charges them, giving icons 0 and 1;
        // another code leaves the last icon in place.
        if (MoneyICON != null && code >= 1 && code <= 2 && code - 1 < ListMoneyICON.Count) MoneyICON.Sprite = ListMoneyICON[code - 1];
        if (PlanText != null) PlanText.Text = Game.Data.AllConfig.GetPlanText(name) + "\n" + Game.Data.AllConfig.GetPlanSkillText(name);
        bool bought = Game.Data.UserConfig.GetIsBuyPlan(name);
        if (MoneyText != null) MoneyText.GameObject.SetActive(!bought);
        if (MoneyICON != null) MoneyICON.GameObject.SetActive(!bought);
        if (HavePlanText != null)
        {
            HavePlanText.GameObject.SetActive(bought);
            if (bought) HavePlanText.Text = LanguageConfig.GetTranslate("已拥有");
        }
        if (!bought && MoneyText != null) MoneyText.Text = Game.Data.AllConfig.SetTitleNum(Game.Data.AllConfig.GetShopPlanMoney(name), 5);
        if (BuyPlanButton != null) BuyPlanButton.Interactable = !bought;
    }

    public void Left()
    {
        if (RotaIndex != 0f) return;
        RotaIndex = 90f;
        // The front button changes at once, so texts and price already belong to the new plane
        // while the wheel is still turning.
        StartRotaPlanButton = SetIndex(4, StartRotaPlanButton, 1);
        UpdateWin();
    }

    public void Right()
    {
        if (RotaIndex != 0f) return;
        RotaIndex = -90f;
        StartRotaPlanButton = SetIndex(4, StartRotaPlanButton, -1);
        UpdateWin();
    }

    public void SetPlanButtonLeft() => Step(-1);
    public void SetPlanButtonRight() => Step(1);

    private void Step(int direction)
    {
        int c = StartRotaPlanButton;
        var list = Colour(c);
        int n = list.Count;
        if (n == 0) return;
        for (int step = 0; step < n; step++)
        {
            ListPlanIndex[c] = SetIndex(n, ListPlanIndex[c], direction);
            Show(c, list[ListPlanIndex[c]]);
            UpdateWin();
            // Unlike OpenWin, browsing also stops at a plane already bought, as long as it has a
            // money type; with none on sale it ends where it began.
            if (OnSale(PlanConfig.PlaneName(list[ListPlanIndex[c]]))) break;
        }
    }

    public void OnClickBuyButton()
    {
        string name = FrontName();
        if (Game.Data.UserConfig.GetIsBuyPlan(name)) EconomyGuide.ShowMessage(TextWinManager, "该飞机已拥有");
        else
        {
            int price = Game.Data.AllConfig.GetShopPlanMoney(name);
            int code = Game.Data.AllConfig.GetShopPlanMoneyType(name);
            bool paid = false;
            if (code == 1)
            {
                if (Game.Data.UserConfig.JinBi < price) EconomyGuide.ShowCoinShortage(TextWinManager);
                else { Game.Data.UserConfig.JinBi = Game.Data.UserConfig.JinBi - price; paid = true; }
            }
            else if (code == 2)
            {
                if (Game.Data.UserConfig.ZuanShi < price) EconomyGuide.ShowMessage(TextWinManager, "钻石不足");
                else { Game.Data.UserConfig.ZuanShi = Game.Data.UserConfig.ZuanShi - price; paid = true; }
            }
            // Only a reduced balance sets paid, so a plane with another money type is not handed
            // out. The buy flag drives this shop, while the have flag is what the plane grid and
            // the odds window read, so both must be set.
            if (paid)
            {
                Game.Data.UserConfig.SetIsBuyPlan(name, true);
                Game.Data.UserConfig.SetIsHavePlan(name, true);
                var reward = GetItemWinManager;
                if (reward != null)
                {
                    reward.OpenWin(new List<int> { Game.Data.AllConfig.GetItemId(name) }, new List<int>(), new List<string>());
                    if (reward.Text1 != null) reward.Text1.Text = LanguageConfig.GetTranslate("购买成功");
                }
            }
        }
        EconomyServices.UpdateGameUI();
        UpdateWin();
    }

    protected override void BeforeFade(float dt)
    {
        if (AllPlanButton is null) return;
        if (RotaIndex > 0f && RotaIndex <= 90f) Turn(RotaSpeen);
        else if (RotaIndex < 0f && RotaIndex >= -90f) Turn(-RotaSpeen);
    }

    private void Turn(float degrees)
    {
        AllPlanButton!.Transform.Rotate(new Vector3(0f, 0f, degrees));
        // Each button turns back by the same angle, which keeps its picture upright while the
        // wheel carries it round.
        for (int i = 0; i < ListPlanButton.Count; i++) ListPlanButton[i]?.Transform.Rotate(new Vector3(0f, 0f, -degrees));
        RotaIndex -= degrees;
    }
}
