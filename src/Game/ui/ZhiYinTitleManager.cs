using Engine;
using Engine.Audio;

namespace Game.UI;

/// <summary>A hint marker: moves beside its anchor, and when tapped plays its sound, shows its tip and goes.</summary>
public sealed class ZhiYinTitleManager : Behaviour
{
    /// <summary>Local position relative to the anchor.</summary>
    public System.Numerics.Vector3 TitlePos;
    public string TitleTips = "";
    public AudioClip? AudioClip;

    protected override void Start() => Transform.LocalPosition = TitlePos;

    public void DestroyThis()
    {
        WindowServices.PlayEffect(AudioClip);
        if (!string.IsNullOrEmpty(TitleTips)) WindowServices.ShowToast(TitleTips);
        GameObject.Destroy(GameObject);
    }
}
