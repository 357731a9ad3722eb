/*
 * Lets the stage select act on the main screen through the IStageSelectHost interface. Each call
 * looks up the registry or the camera's PlanConfig afresh and passes the work on, so nothing is
 * cached across scene changes. FromMainCamera hands out the host only while the registry is found,
 * yet the members check again because a window or the item component may still be absent.
 */
using Engine;
using Engine.Rendering;
using Game.Data;
using Game.Economy;

namespace Game.Flow;

/// <summary>
/// The stage select's host on the main screen: the registry `StartGameManager` and the item component
/// `PlanConfig` of the main camera. Missing pieces are logged and skipped.
/// </summary>
public sealed class MainScreenStageHost : IStageSelectHost
{
    /// <summary>
    /// One shared instance is enough, since the host holds no state.
    /// </summary>
    public static readonly MainScreenStageHost Instance = new();

    /// <summary>The host when the main camera carries the registry, else null.</summary>
    public static IStageSelectHost? FromMainCamera() => StartGameManager.Current() != null ? Instance : null;

    private static PlanConfig? Items() => Camera.Main?.GetComponent<PlanConfig>();

    public void UpdateGameUI() => StartGameManager.Current()?.UpdateGameUI();

    public void OpenGuide(int id)
    {
        var guide = StartGameManager.Current()?.ZhiYinWinManager;
        if (guide != null) guide.LoadingWinManager(id); else Log.Warning("没有指引窗口：" + id);
    }

    /// <summary>
    /// Grants the item first, then shows the texts in the item window. The closed callback runs
    /// only from that window's close or enter event.
    /// </summary>
    public void AddItem(int itemId, int itemNum, int minRand, string title, string tips, Action closed)
    {
        var items = Items();
        if (items == null) { Log.Warning("没有物品组件，奖励未发放：" + itemId + " x " + itemNum); return; }
        items.AddItem(itemId, itemNum, minRand);
        var win = StartGameManager.Current()?.GetItemWinManager;
        if (win == null) return;
        if (win.Text1 != null) win.Text1.Text = title;
        if (win.Text2 != null) win.Text2.Text = tips;
        // Both events close the window before calling closed, so whatever closed opens comes after
        // the closing.
        win.SetCloseEvent(() => { win.CloseWin(); closed(); });
        win.SetEnterEvent(() => { win.CloseWin(); closed(); });
    }

    /// <summary>
    /// The operation is called by name, so renaming isDoneWork in the work window would break this
    /// link.
    /// </summary>
    public void IsDoneWork()
    {
        var work = StartGameManager.Current()?.WorkWinManager;
        if (work != null && !work.IsGone) work.GameObject.Call("isDoneWork");
    }

    public Sprite? GetItemSprite(int id) => Items()?.GetItemSprite(id);

    /// <summary>
    /// Adds up the planes of the four lists that the save marks as owned; without the item
    /// component the count is 0.
    /// </summary>
    public int OwnedPlaneCount()
    {
        var items = Items();
        if (items == null) return 0;
        int owned = 0;
        Count(items.ListPlanR, ref owned); Count(items.ListPlanG, ref owned);
        Count(items.ListPlanB, ref owned); Count(items.ListPlanY, ref owned);
        return owned;
    }

    private static void Count(List<Sprite> list, ref int owned)
    {
        // Empty slots are skipped; a list of five sprites with one empty and two owned adds 2.
        for (int i = 0; i < list.Count; i++)
            if (list[i] != null && UserConfig.GetIsHavePlan(PlanConfig.PlaneName(list[i]))) owned++;
    }

    /// <summary>
    /// The callback travels as the argument of the by-name OpenWin call, so that method must accept
    /// an Action&lt;int&gt;.
    /// </summary>
    public void OpenPlanEquip(Action<int> chosen)
    {
        var grid = StartGameManager.Current()?.PlanEquipWinManager;
        if (grid == null || grid.IsGone) { Log.Warning("没有飞机选择窗口"); return; }
        grid.GameObject.Call("OpenWin", chosen);
    }

    /// <summary>
    /// False also means that no item component was found, in which case nothing is deducted.
    /// </summary>
    public bool CutItem(int itemId, int itemNum)
    {
        var items = Items();
        if (items == null) { Log.Warning("没有物品组件，无法扣除：" + itemId); return false; }
        return items.CutItem(itemId, itemNum);
    }

    public void Toast(string text)
    {
        var toast = StartGameManager.Current()?.TextTitleWinManager;
        if (toast != null) toast.OpenWin(text); else Log.Info(text);
    }
}
