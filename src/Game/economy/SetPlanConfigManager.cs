using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Economy;

/// <summary>One plane slot of the launch window: the plane id and its picture.</summary>
public sealed class SetPlanConfigManager : Behaviour
{
    public int PlanID;
    public Image? PlanIcon;

    public void SetPlan(int id, Sprite? picture)
    {
        PlanID = id;
        if (PlanIcon != null && picture != null) PlanIcon.Sprite = picture;
    }
}
