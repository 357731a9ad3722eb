/*
 * Fills a popup grid with one tile per plane and its draw chance. Opening leads through AfterOpen
 * to UpdateWin, which clears the grid, calls Build once per colour list and finally sizes the grid
 * from the total. The order of the Build calls matters, because each pass slots its tiles between
 * those the earlier passes placed. Ownership is read from UserConfig while building, so a later
 * grant shows only after another UpdateWin.
 */
using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Data;
using Game.UI;

namespace Game.Economy;

/// <summary>
/// The draw odds: one tile per plane with its chance of coming out of a draw, marking the planes not owned yet.
/// Tiles are ordered model by model (red, green, blue, yellow of each) in a grid of four columns.
/// </summary>
public sealed class PlanChanceWinManager : PopupWindow
{
    public PlanConfig? PlanConfig;
    public GameObject? PlanChance;
    public RectTransform? ListPlanChance;
    public Label? WinTitleText;
    public LongTextWinManager? LongTextWinManager;

    public void OpenWin() => RequestOpen(new Pending());

    protected override void ApplyContent(Pending p) { }

    protected override void AfterOpen(Pending p) => UpdateWin();

    public void UpdateTranslate()
    {
        if (WinTitleText != null) WinTitleText.Text = LanguageConfig.GetTranslate("生产手册");
    }

    /// <summary>The chance text of ten-thousandths: 1234 is "12.34%".</summary>
    public static string ChanceText(int chance) => ((float)chance / 100f).ToString("G", CultureInfo.InvariantCulture) + "%";

    /// <summary>Rows the grid needs for n tiles: at least three, four tiles a row.</summary>
    public static int Rows(int n) => n <= 12 ? 3 : (n + 3) / 4;

    public void UpdateWin()
    {
        UpdateTranslate();
        PlanConfig = EconomyServices.Plans();
        if (ListPlanChance is null || PlanChance is null || PlanConfig is null) { Log.Warning("PlanChanceWinManager: no grid, tile or PlanConfig"); return; }
        // Runs backwards because each detach shortens the child list. Detaching before Destroy
        // takes the old tiles out of ChildCount at once, and Build relies on that count for its
        // sibling positions.
        for (int i = ListPlanChance.ChildCount - 1; i >= 0; i--)
        {
            var c = ListPlanChance.GetChild(i).GameObject;
            c.Transform.SetParent(null, false);
            GameObject.Destroy(c);
        }
        int n = 0;
        n += Build(PlanConfig.ListPlanR, 0);
        n += Build(PlanConfig.ListPlanG, 1);
        n += Build(PlanConfig.ListPlanB, 2);
        n += Build(PlanConfig.ListPlanY, 3);
        float rowHeight = PlanChance.Transform is RectTransform t ? t.SizeDelta.Y : 0f;
        // With 26 tiles Rows gives (26 + 3) / 4 = 7, so the grid becomes seven tile heights tall;
        // its width is kept.
        ListPlanChance.SizeDelta = new System.Numerics.Vector2(ListPlanChance.SizeDelta.X, rowHeight * Rows(n));
    }

    private int Build(List<Sprite> list, int colour)
    {
        for (int j = 0; j < list.Count; j++)
        {
            var sprite = list[j];
            var go = GameObject.Instantiate(PlanChance!, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            go.Transform.SetParent(ListPlanChance, false);
            go.Transform.LocalScale = System.Numerics.Vector3.One;
            go.SetActive(true);
            var tile = go.GetComponent<PlanChanceItemManager>();
            if (tile is null) continue;
            string name = PlanConfig.PlaneName(sprite);
            if (tile.PlanItem != null) tile.PlanItem.Sprite = sprite;
            tile.PlanID = AllConfig.GetItemId(name);
            if (tile.PlanItemBg != null) tile.PlanItemBg.Sprite = PlanConfig!.GetItemBgSprite(tile.PlanID);
            tile.PlanChanceWinManager = this;
            if (colour == 0) Log.Info(tile.PlanID.ToString(CultureInfo.InvariantCulture));
            if (tile.ChanceText != null) tile.ChanceText.Text = ChanceText(AllConfig.GetChouJiangChance(tile.PlanID));
            if (tile.ChanceTitle != null) tile.ChanceTitle.SetActive(!UserConfig.GetIsHavePlan(name));
            // Target position once this colour is interleaved with the earlier ones. With equally
            // long lists, green j = 1 goes to 1 + 2 * 1 = 3, blue j = 1 to 5 and yellow j = 1 to
            // 7, giving R0 G0 B0 Y0 R1 G1 B1 Y1. The Min below keeps the index on an existing
            // child when one list is longer than the others.
            int index = colour switch { 0 => j, 1 => 1 + 2 * j, 2 => 2 + 3 * j, _ => 3 + 4 * j };
            go.Transform.SiblingIndex = Math.Min(index, ListPlanChance!.ChildCount - 1);
        }
        return list.Count;
    }

    public void Help()
    {
        string title = LanguageConfig.GetTranslate("生产手册"), text = LanguageConfig.GetTranslate("抽奖概率提示");
        if (LongTextWinManager != null) LongTextWinManager.OpenWin(title, text); else EconomyServices.ShowLongText(title, text);
    }
}
