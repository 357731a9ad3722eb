using Engine.UI;

namespace Game.UI;

/// <summary>The message window: a text, a confirm button and a close button. The window convention's reference form.</summary>
public class TextWinManager : PopupWindow
{
    /// <summary>The body label. Public: the quit countdown rewrites it while the window is shown.</summary>
    public Label? Text;

    public void OpenWin(string text) => RequestOpen(new Pending { Text = text ?? "" });

    protected override void ApplyContent(Pending p)
    {
        if (Text != null) Text.Text = p.Text;
    }
}
