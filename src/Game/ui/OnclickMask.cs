using Engine;

namespace Game.UI;

/// <summary>A full-screen blocker that swallows touches for a limited time (no fade, no handlers).</summary>
public sealed class OnclickMask : Behaviour
{
    /// <summary>Duration used by <see cref="OpenMask()"/>.</summary>
    public float MaskActiveTime = 1f;
    /// <summary>Seconds left.</summary>
    public float activeTime;

    public void OpenMask() => OpenMask(MaskActiveTime);

    public void OpenMask(float maskTime)
    {
        activeTime = maskTime;
        GameObject.SetActive(true);
    }

    public void CloseMask()
    {
        activeTime = 0f;
        GameObject.SetActive(false);
    }

    // Real time: a mask opened in a paused stage must still run out.
    protected override void Update()
    {
        activeTime -= Time.UnscaledDeltaTime;
        if (activeTime <= 0f) GameObject.SetActive(false);
    }
}
