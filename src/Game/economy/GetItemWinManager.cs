/*
 * Shows a batch of received items as tiles in a row that is kept as wide as its tiles. OpenWin
 * parks the lists in fields and passes only a Form number through RequestOpen; ApplyContent
 * fetches the sprite source and sets the heading, and AfterOpen turns the parked lists into tiles.
 * Tiles stay in the row until CloseWin or a default enter or close handler empties it.
 */
using Engine;
using Engine.UI;
using Game.Data;
using Game.UI;

namespace Game.Economy;

/// <summary>
/// The shared reward window: a row of item tiles. No queue: an opening while shown appends its tiles and
/// resets the handlers; the default buttons and <see cref="CloseWin"/> remove the tiles at once.
/// </summary>
public sealed class GetItemWinManager : PopupWindow
{
    public PlanConfig? planConfig;
    public GameObject? PlanTitle;
    public RectTransform? ListPlanTitle;
    public Label? Text1, Text2;

    protected override bool Queues => false;

    protected override string? DefaultLog(int slot) => slot switch
    {
        (int)Slot.Open => "openGetItemWinWin",
        (int)Slot.Enter => "enterGetItemWinWin",
        (int)Slot.Close => "closeGetItemWinWin",
        _ => null,
    };

    /// <summary>
    /// Open only logs, while enter and close also clear isOpenWin and empty the row. A slot without
    /// a log text gets no default handler.
    /// </summary>
    protected override Event? MakeDefault(int slot)
    {
        string? text = DefaultLog(slot);
        if (text is null) return null;
        if (slot == (int)Slot.Open) return () => Log.Info(text);
        return () => { Log.Info(text); isOpenWin = false; CleanWinTitle(); };
    }

    private List<int>? _items, _overlays;
    private List<string>? _amounts;

    public void OpenWin(List<int> ListItem, List<int> ListToItem, List<string> ListRightText)
    {
        // The lists are kept by reference until AfterOpen takes them, so the caller must not
        // change them before then.
        _items = ListItem; _overlays = ListToItem; _amounts = ListRightText;
        RequestOpen(new Pending { Form = 1 });
    }

    /// <summary>The open without tiles; the heading stays as it is.</summary>
    public void OpenWin()
    {
        // Clearing _items is enough, because AfterOpen checks it before it touches the other two
        // lists.
        _items = null;
        RequestOpen(new Pending { Form = 0 });
    }

    protected override void ApplyContent(Pending p)
    {
        // Set ahead of the Form check, so an opening without tiles refreshes it too; while it is
        // null, AddTile passes null sprites.
        planConfig = EconomyServices.Plans();
        if (p.Form == 0) return;
        if (Text2 != null) Text2.Text = "";
        if (Text1 != null) Text1.Text = "恭喜您获得以下道具";
    }

    protected override void AfterOpen(Pending p)
    {
        if (p.Form == 0 || _items is null) return;
        var items = _items; var overlays = _overlays; var amounts = _amounts;
        // Emptied before the first tile is built, so one request's lists cannot be turned into
        // tiles twice.
        _items = null; _overlays = null; _amounts = null;
        for (int i = 0; i < items.Count; i++)
        {
            // Items decide the tile count and shorter lists are padded: with three items and one
            // overlay, the second and third tiles get overlay 0, which means none.
            AddTile(items[i], overlays != null && i < overlays.Count ? overlays[i] : 0,
                amounts != null && i < amounts.Count ? amounts[i] : "");
            UpdateWin();
        }
    }

    private void AddTile(int item, int overlay, string amount)
    {
        if (PlanTitle is null || ListPlanTitle is null) { Log.Warning("GetItemWinManager: no tile template or row"); return; }
        var go = GameObject.Instantiate(PlanTitle, Vector3Zero, System.Numerics.Quaternion.Identity);
        go.Transform.SetParent(ListPlanTitle, false);
        go.Transform.LocalScale = System.Numerics.Vector3.One;
        go.SetActive(true);
        var tile = go.GetComponent<PlanTitleManager>();
        if (tile is null) return;
        var plans = planConfig;
        var icon = plans?.GetItemSprite(item);
        var bg = plans?.GetItemBgSprite(item);
        var child = overlay != 0 ? plans?.GetItemSprite(overlay) : null;
        if (child != null) tile.SetPlanTitle(bg, icon, child);
        else tile.SetPlanTitle(bg, icon);
        // An empty amount, "0" or text that is no valid long leaves the tile's text blank; "1500"
        // is parsed and then formatted by SetTitleNum.
        if (amount.Length > 0 && amount != "0"
            && long.TryParse(amount, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long v))
            tile.SetRightText(AllConfig.SetTitleNum(v, 6));
        else
            tile.SetRightText("");
    }

    private static readonly System.Numerics.Vector3 Vector3Zero = System.Numerics.Vector3.Zero;

    /// <summary>Tiles in the row now.</summary>
    public int TileCount => ListPlanTitle?.ChildCount ?? 0;

    public PlanTitleManager? Tile(int i) =>
        ListPlanTitle != null && i < ListPlanTitle.ChildCount ? ListPlanTitle.GetChild(i).GameObject.GetComponent<PlanTitleManager>() : null;

    /// <summary>Row width = first tile's width × tile count (anchors kept).</summary>
    public void UpdateWin()
    {
        if (ListPlanTitle is null || ListPlanTitle.ChildCount == 0) return;
        // Takes the first tile as the measure for the whole row: width 120 with three tiles gives
        // 360.
        float w = ListPlanTitle.GetChild(0) is RectTransform first ? first.SizeDelta.X : 0f;
        ListPlanTitle.SizeDelta = new System.Numerics.Vector2(w * ListPlanTitle.ChildCount, ListPlanTitle.SizeDelta.Y);
    }

    /// <summary>Removes every tile at once (detached now, destroyed by the engine).</summary>
    public void CleanWinTitle()
    {
        if (ListPlanTitle is null) return;
        // Runs backwards because detaching a child lowers ChildCount, and a forward loop would
        // skip tiles.
        for (int i = ListPlanTitle.ChildCount - 1; i >= 0; i--)
        {
            var c = ListPlanTitle.GetChild(i).GameObject;
            c.Transform.SetParent(null, false);
            c.SetActive(false);
            GameObject.Destroy(c);
        }
    }

    public override void CloseWin()
    {
        isOpenWin = false;
        CleanWinTitle();
    }
}
