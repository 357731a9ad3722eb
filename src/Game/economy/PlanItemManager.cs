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

    /// <summary>Dim of a tile that cannot be picked (not owned, or the other slot's plane).</summary>
    public static readonly Engine.Color Dim = new(0.04f, 0.06f, 0.1f, 0.7f);

    public void SetPickable(bool on)
    {
        var b = TileButton;
        if (b != null) b.Enabled = on;
        // the tile's own button area darkens the tile while it cannot be picked
        if (MaskTitle?.GetComponent<Image>() is { } shade) shade.Color = on ? new Engine.Color(0f, 0f, 0f, 0.004f) : Dim;
    }

    public void OnClickItem()
    {
        var source = Camera.Main?.GetComponent<AudioSource>();
        if (source != null && AudioClip != null) source.PlayOneShot(AudioClip);
        PlanEquipWinManager?.Select(this);
    }
}
