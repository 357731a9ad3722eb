using Engine;
using Engine.UI;

namespace Game.Flow;

/// <summary>
/// The panel behind a wave banner's text: when the panel goes (back to the pool or with the scene), the banner
/// text on the HUD goes with it, so the announcement is as long as the panel.
/// </summary>
public class WaveBannerPanel : Behaviour
{
    protected override void OnDisable()
    {
        var label = GameObject.Find("tipsText")?.GetComponent<Label>();
        if (label != null) label.Text = "";
    }
}
