using Engine;
using Engine.Audio;
using Engine.UI;

namespace Game.Economy;

/// <summary>One tile of the draw odds: the plane, its chance and the not-owned marker that a tap toggles.</summary>
public sealed class PlanChanceItemManager : Behaviour
{
    public int PlanID;
    public Image? PlanItem, PlanItemBg;
    public Label? ChanceText;
    public GameObject? ChanceTitle;
    public PlanChanceWinManager? PlanChanceWinManager;
    public AudioClip? AudioClip;

    public void OnClickItem()
    {
        var source = Camera.Main?.GetComponent<AudioSource>();
        if (source != null && AudioClip != null) source.PlayOneShot(AudioClip);
        if (ChanceTitle != null) ChanceTitle.SetActive(!ChanceTitle.ActiveSelf);
    }
}
