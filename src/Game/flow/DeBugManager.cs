/*
 * Each button handler checks its scene references when clicked, so a panel with pieces missing
 * ignores the click instead of failing.
 */
using Engine;
using Engine.Audio;
using Engine.UI;
using Game.Data;

namespace Game.Flow;

/// <summary>The debug panel's buttons. Nothing writes text into the panel.</summary>
public sealed class DeBugManager : Behaviour
{
    public GameObject? DebugTitle, DebugTips;
    public Label? DebugTipsText;
    public Behaviour? AllConfig;

    public void OnClickDebugTitle() { if (DebugTips != null) DebugTips.SetActive(!DebugTips.ActiveSelf); }
    public void OnClickClearTips() { if (DebugTipsText != null) DebugTipsText.Text = ""; }

    public void OnClickLock()
    {
        var fit = DebugTipsText?.GetComponent<ContentSizeFitter>();
        if (fit is null) return;
        // A two-way switch: Unconstrained becomes PreferredSize, and whatever other mode is set
        // goes back to Unconstrained, so two clicks restore an unconstrained label.
        fit.VerticalFit = fit.VerticalFit == FitMode.Unconstrained
            ? FitMode.PreferredSize : FitMode.Unconstrained;
    }

    public void PlayOneShot(AudioClip clip)
    {
        var fx = Camera.Main?.GetComponent<AudioSource>();
        if (fx != null && clip != null) fx.PlayOneShot(clip);
    }
}
