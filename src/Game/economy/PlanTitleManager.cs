/*
 * Shows an item as background plus icon; the three-argument SetPlanTitle also turns on an overlay
 * icon, which OnClickItemButton can then exchange with the main one.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Economy;

/// <summary>One item tile: background, icon, an optional overlay icon that a tap may swap with the icon.</summary>
public sealed class PlanTitleManager : Behaviour
{
    public Image? PlanBg, Plan, ChildItem;
    public bool isOnClickItemButton;
    public Label? RightText;

    public void SetPlanTitle(Sprite? planBg, Sprite? plan)
    {
        if (ChildItem != null) ChildItem.GameObject.SetActive(false);
        if (Plan != null) Plan.Sprite = plan;
        if (PlanBg != null) PlanBg.Sprite = planBg;
    }

    public void SetPlanTitle(Sprite? planBg, Sprite? plan, Sprite? childItem)
    {
        if (ChildItem != null) { ChildItem.GameObject.SetActive(true); ChildItem.Sprite = childItem; }
        if (Plan != null) Plan.Sprite = plan;
        if (PlanBg != null) PlanBg.Sprite = planBg;
    }

    public void SetRightText(string text) { if (RightText != null) RightText.Text = text; }

    public void OnClickItemButton()
    {
        // The two-argument SetPlanTitle hides the overlay, and a hidden overlay blocks the swap,
        // so such a tile ignores taps even with isOnClickItemButton set. A second tap swaps the
        // icons back.
        if (!isOnClickItemButton || Plan is null || ChildItem is null || !ChildItem.GameObject.ActiveSelf) return;
        (Plan.Sprite, ChildItem.Sprite) = (ChildItem.Sprite, Plan.Sprite);
    }
}
