using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// The toast: a line that fades in, stays <see cref="WaitTime"/> seconds at full opacity and closes itself.
/// Its close is a countdown that belongs to the opening that started it: a new opening cancels it, so a close
/// left over from an earlier toast never cuts a later one short.
/// </summary>
public sealed class TextTitleWinManager : PopupWindow
{
    public const float DefaultTime = 1.5f;

    public Label? Text;
    /// <summary>The toast's bar (backing and text); an opener may ask for it at another height.</summary>
    public RectTransform? Bar;
    /// <summary>Seconds the toast stays at full opacity.</summary>
    public float WaitTime = DefaultTime;

    private float _closeIn = -1f;
    private float _homeY = float.NaN;

    public void OpenWin(string text, float time) => RequestOpen(new Pending { Text = text ?? "", Time = time });
    public void OpenWin(string text) => OpenWin(text, DefaultTime);

    /// <summary>
    /// The toast with its bar at a canvas height of the opener's choosing (NaN: its usual place), for a window
    /// whose own buttons lie where the toast usually shows. The next plain opening puts the bar back.
    /// </summary>
    public void OpenWinAt(string text, float barY) =>
        RequestOpen(new Pending { Text = text ?? "", Time = DefaultTime, Place = barY });

    /// <summary>Whether the timed close of the toast on show is still to come.</summary>
    public bool IsClosePending => _closeIn >= 0f;

    protected override void ApplyContent(Pending p)
    {
        if (Text != null) Text.Text = p.Text;
        if (Bar != null)
        {
            if (float.IsNaN(_homeY)) _homeY = Bar.AnchoredPosition.Y;
            Bar.AnchoredPosition = new Vector2(Bar.AnchoredPosition.X, float.IsNaN(p.Place) ? _homeY : p.Place);
        }
        WaitTime = Math.Max(0f, p.Time);
        _closeIn = -1f;
    }

    protected override void BeforeFade(float dt)
    {
        if (_closeIn < 0f) return;
        _closeIn -= dt;
        if (_closeIn > 0f) return;
        _closeIn = -1f;
        StartCloseEvent();
    }

    protected override void OnFullyShown()
    {
        _closeIn = WaitTime;
        StartOpenEvent();
    }

    protected override void OnFullyHidden()
    {
        _closeIn = -1f;
        GameObject.SetActive(false);
    }
}
