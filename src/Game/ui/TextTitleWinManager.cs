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
    /// <summary>Seconds the toast stays at full opacity.</summary>
    public float WaitTime = DefaultTime;

    private float _closeIn = -1f;

    public void OpenWin(string text, float time) => RequestOpen(new Pending { Text = text ?? "", Time = time });
    public void OpenWin(string text) => OpenWin(text, DefaultTime);

    /// <summary>Whether the timed close of the toast on show is still to come.</summary>
    public bool IsClosePending => _closeIn >= 0f;

    protected override void ApplyContent(Pending p)
    {
        if (Text != null) Text.Text = p.Text;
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
