using System.Collections;
using Engine;
using Engine.Rendering;
using Engine.Tweens;
using Engine.UI;
using Game.Data;
using Game.Fight;
using Game.UI;

namespace Game.Flow;

/// <summary>One plane slot of the launch window: the plane id and its picture.</summary>
public sealed class LaunchPlanSlot : Behaviour
{
    public int PlanID;
    public Image? PlanIcon;

    public void SetPlan(int id, Sprite? picture)
    {
        PlanID = id;
        if (PlanIcon != null && picture != null) PlanIcon.Sprite = picture;
    }
}
