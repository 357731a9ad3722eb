/*
 * Switches the holder on and off with contact and moves its first child to the tip, taking an
 * effect from the pool only when the holder is childless.
 */
using System.Numerics;
using Engine;

namespace Game.Fight;

/// <summary>The tip holder shared by both trailing beams: shown only while something is touched.</summary>
internal static class TrailingBeamTip
{
    public static void Place(Transform? holder, GameObject? tipTemplate, bool touching, Vector3 tip)
    {
        if (holder == null || holder.IsGone) return;
        if (!touching)
        {
            BeamRules.SetActive(holder.GameObject, false);
            return;
        }
        BeamRules.SetActive(holder.GameObject, true);
        // Hiding the holder leaves its effect parented, so the next touch moves that one instead
        // of adding another.
        if (holder.ChildCount > 0)
        {
            holder.GetChild(0).Position = tip;
            return;
        }
        if (tipTemplate == null) return;
        var fx = ObjectPool.GetInstance().GetObj(tipTemplate);
        fx.Transform.Position = tip;
        fx.Transform.EulerAngles = new Vector3(-90, 0, 0);
        fx.Transform.SetParent(holder, true);
    }
}
