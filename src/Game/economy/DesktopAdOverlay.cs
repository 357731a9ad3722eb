using Engine;
using Engine.UI;

namespace Game.Economy;

/// <summary>The countdown panel of the desktop stand-in (unscaled time, so a paused stage still plays it).</summary>
public sealed class DesktopAdOverlay : Behaviour
{
    public Label? Text;
    private float _left;
    private int _shown = -1;
    private Action<bool>? _done;

    public bool Playing => _done != null;

    public void Begin(float seconds, Action<bool> done)
    {
        _left = seconds; _done = done; _shown = -1;
        GameObject.SetActive(true);
    }

    /// <summary>Ends the video early (the back key does the same).</summary>
    public void CloseEarly() => Finish(false);

    protected override void Update()
    {
        if (_done is null) return;
        if (Input.BackPressed) { Finish(false); return; }
        _left -= Time.UnscaledDeltaTime;
        int whole = (int)MathF.Ceiling(Math.Max(0f, _left));
        if (whole != _shown && Text != null) { _shown = whole; Text.Text = "AD " + whole; }
        if (_left <= 0f) Finish(true);
    }

    private void Finish(bool watched)
    {
        var done = _done;
        _done = null;
        GameObject.SetActive(false);
        done?.Invoke(watched);
    }
}
