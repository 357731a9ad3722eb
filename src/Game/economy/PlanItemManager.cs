using Engine;
using Engine.Audio;
using Engine.UI;

namespace Game.Economy;

/// <summary>One tile of the plane grid; its button (on <see cref="MaskTitle"/>) is enabled only for a plane that can be picked.</summary>
public sealed class PlanItemManager : Behaviour
{
    public int PlanID;
    public Image? PlanItem, PlanItemBg;
    public PlanEquipWinManager? PlanEquipWinManager;
    public GameObject? FlagTitle;
    public GameObject? MaskTitle;
    public AudioClip? AudioClip;

    public Button? TileButton => MaskTitle?.GetComponent<Button>();
    public bool CanPick => TileButton is { } b && b.Enabled;

    public void SetPickable(bool on)
    {
        var b = TileButton;
        if (b != null) b.Enabled = on;
    }

    public void OnClickItem()
    {
        var source = Camera.Main?.GetComponent<AudioSource>();
        if (source != null && AudioClip != null) source.PlayOneShot(AudioClip);
        PlanEquipWinManager?.Select(this);
    }
}
