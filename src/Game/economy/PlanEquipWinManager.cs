/*
 * Shows planes as tiles and hands the picked plane's id to the callback given to OpenWin. Each
 * UpdateWin re-reads the services and the stored filter through Fetch, destroys the old tiles and
 * has Place build new ones, which also fills _tiles and reports ownership for the progress text.
 * Select only records a choice; OnClickEnterPlan reports it later. The locked plane depends on the
 * launch window's OnButtonID, so that must be set before opening.
 */
using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using Game.Data;
using Game.UI;

namespace Game.Economy;

/// <summary>
/// The plane grid: every plane as a tile; an owned plane can be picked for the launch window's slot being chosen,
/// except the plane in the other slot. The filter "PlanEquipWin_LookHave" can keep only the pickable tiles.
/// </summary>
public sealed class PlanEquipWinManager : PopupWindow
{
    public const string LookHaveKey = "PlanEquipWin_LookHave";

    public Behaviour? AllConfig;
    public PlanConfig? PlanConfig;
    [NonSerialized] public Action<int>? OnPlanIDAction;
    public GameObject? PlanItemObj;
    public RectTransform? ListPlanItem;
    [NonSerialized] public PlanItemManager? PlanItemManager;
    public Label? PlanNumText;
    /// <summary>
    /// True shows every plane, false only the pickable ones; it is stored inverted under
    /// LookHaveKey, 0 for true and 1 for false.
    /// </summary>
    public bool IsLookHave = true;
    [NonSerialized] public ILaunchSlots? StartStageWinManager;
    public Label? IsHaveText;
    public Toggle? LookToggle;

    private readonly List<PlanItemManager> _tiles = new();

    protected override bool Queues => false;

    protected override Event? MakeDefault(int slot) => slot switch
    {
        (int)Slot.Open => () => Log.Info("openTextWin"),
        (int)Slot.Enter => () => { Log.Info("enterTextWin"); CloseWin(); },
        (int)Slot.Close => () => { Log.Info("closeTextWin"); CloseWin(); },
        _ => null,
    };

    protected override void ApplyContent(Pending p) { }

    public void OpenWin(Action<int> callBack)
    {
        OnPlanIDAction = callBack;
        RequestOpen(new Pending());
        Fetch();
        OnClickLookPlan(IsLookHave);
    }

    private void Fetch()
    {
        PlanConfig = EconomyServices.Plans() ?? PlanConfig;
        StartStageWinManager = EconomyServices.LaunchSlots();
        // An absent key reads as 0, so a first visit shows every plane; a stored value other than
        // 0 or 1 leaves the field as it was.
        int stored = Settings.GetInt(LookHaveKey, 0);
        if (stored == 0) IsLookHave = true;
        else if (stored == 1) IsLookHave = false;
    }

    public void OnClickLookPlan(bool IsOn)
    {
        // Must be written before UpdateWin, whose Fetch reads the key back; otherwise the old
        // stored value would overwrite IsLookHave and the toggle would have no effect.
        Settings.SetInt(LookHaveKey, IsOn ? 0 : 1);
        IsLookHave = IsOn;
        UpdateWin();
    }

    public void UpdateTranslate()
    {
        if (IsHaveText != null) IsHaveText.Text = LanguageConfig.GetTranslate("未拥有");
    }

    /// <summary>Rows the grid needs for n planes: at least five, four tiles a row.</summary>
    public static int Rows(int n) => n <= 20 ? 5 : (n + 3) / 4;

    public IReadOnlyList<PlanItemManager> Tiles => _tiles;

    public void UpdateWin()
    {
        Fetch();
        if (ListPlanItem is null || PlanItemObj is null || PlanConfig is null) { Log.Warning("PlanEquipWinManager: no grid, tile or PlanConfig"); return; }
        for (int i = ListPlanItem.ChildCount - 1; i >= 0; i--)
        {
            var c = ListPlanItem.GetChild(i).GameObject;
            c.Transform.SetParent(null, false);
            GameObject.Destroy(c);
        }
        _tiles.Clear();
        // The old selection pointed at a tile just destroyed, so after a filter change the player
        // has to pick again.
        PlanItemManager = null;
        int owned = 0, total = 0;
        var lists = new[] { PlanConfig.ListPlanR, PlanConfig.ListPlanG, PlanConfig.ListPlanB, PlanConfig.ListPlanY };
        for (int c = 0; c < 4; c++)
            for (int k = 0; k < lists[c].Count; k++)
            {
                if (Place(lists[c][k], c, k)) owned++;
                total++;
            }
        float row = PlanItemObj.Transform is RectTransform t ? t.SizeDelta.Y : 0f;
        ListPlanItem.SizeDelta = new System.Numerics.Vector2(ListPlanItem.SizeDelta.X, row * Rows(total));
        // Rounded down, so 7 of 24 gives 29, and 100 appears only when every plane is owned; the
        // zero case avoids dividing by no planes.
        int percent = total == 0 ? 0 : (int)Math.Floor(owned / (double)total * 100);
        if (PlanNumText != null)
            PlanNumText.Text = LanguageConfig.GetTranslate("已收集进度", new[] { owned.ToString(CultureInfo.InvariantCulture), percent.ToString(CultureInfo.InvariantCulture) });
        if (LookToggle != null && LookToggle.IsOn != IsLookHave) LookToggle.SetIsOnWithoutNotify(IsLookHave);
    }

    /// <summary>Makes one tile; true when its plane is owned.</summary>
    private bool Place(Sprite sprite, int c, int k)
    {
        var go = GameObject.Instantiate(PlanItemObj!, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        go.Transform.SetParent(ListPlanItem, false);
        go.Transform.LocalScale = System.Numerics.Vector3.One;
        go.SetActive(true);
        var tile = go.GetComponent<PlanItemManager>();
        if (tile is null) return false;
        string name = PlanConfig.PlaneName(sprite);
        if (tile.PlanItem != null) tile.PlanItem.Sprite = sprite;
        tile.PlanID = Game.Data.AllConfig.GetItemId(name);
        if (tile.PlanItemBg != null) tile.PlanItemBg.Sprite = PlanConfig!.GetItemBgSprite(tile.PlanID);
        tile.PlanEquipWinManager = this;
        if (tile.FlagTitle != null) tile.FlagTitle.SetActive(false);
        bool have = UserConfig.GetIsHavePlan(name);
        if (have)
        {
            tile.SetPickable(true);
            var slots = StartStageWinManager;
            // While slot 1 is being chosen, the plane in slot 2 is flagged and locked, and the
            // reverse, so this grid does not offer one plane for both slots. A missing slot
            // manager yields null, which equals no id.
            if (slots != null && ((slots.OnButtonID == 1 && tile.PlanID == slots.Plan2Manager?.PlanID)
                || (slots.OnButtonID == 2 && tile.PlanID == slots.Plan1Manager?.PlanID)))
            {
                if (tile.FlagTitle != null) tile.FlagTitle.SetActive(true);
                tile.SetPickable(false);
            }
        }
        else tile.SetPickable(false);
        if (IsLookHave)
        {
            // Interleaves the colours model by model: blue (c = 2) with k = 1 goes to 2 + 3 * 1 =
            // 5. The filtered view skips this and keeps creation order, colour after colour,
            // because removed tiles would shift the positions.
            go.Transform.SiblingIndex = Math.Min(c + (c + 1) * k, ListPlanItem!.ChildCount - 1);
            _tiles.Add(tile);
        }
        else if (!tile.CanPick)
        {
            go.Transform.SetParent(null, false);
            GameObject.Destroy(go);
        }
        else _tiles.Add(tile);
        // Ownership counts even for a tile the filter has removed, so the progress text does not
        // depend on the filter.
        return have;
    }

    public void Select(PlanItemManager tile)
    {
        // Only pickable tiles lose their flag, which leaves the other slot's plane marked as Place
        // set it.
        foreach (var t in _tiles)
            if (t != null && !t.IsGone && t.CanPick && t.FlagTitle != null) t.FlagTitle.SetActive(false);
        if (tile.FlagTitle != null) tile.FlagTitle.SetActive(true);
        PlanItemManager = tile;
    }

    public void OnClickEnterPlan()
    {
        if (PlanItemManager is null || PlanItemManager.IsGone)
        {
            Log.Info("玩家没有选择飞机");
            StartCloseEvent();
            return;
        }
        // The callback gets the id before the enter event, whose default handler closes the
        // window; without a pick the callback is not called.
        OnPlanIDAction?.Invoke(PlanItemManager.PlanID);
        StartEnterEvent();
    }
}
