using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>The long-text window: a text with an optional title bar and a copy button.</summary>
public sealed class LongTextWinManager : PopupWindow
{
    public Label? Text;
    /// <summary>The title bar; its first child carries the title label.</summary>
    public GameObject? TitleBg;
    /// <summary>The canvas height of the copy toast: above this window's Copy and OK, where the usual toast would cover them.</summary>
    public float ToastY = -420f;

    public void OpenWin(string titleText, string text) => RequestOpen(new Pending { Title = titleText ?? "", Text = text ?? "" });
    public void OpenWin(string text) => RequestOpen(new Pending { Text = text ?? "" });

    protected override void ApplyContent(Pending p)
    {
        if (Text != null) Text.Text = p.Text;
        if (TitleBg is null) return;
        if (p.Title.Length == 0) { TitleBg.SetActive(false); return; }
        TitleBg.SetActive(true);
        if (TitleBg.Transform.ChildCount > 0
            && TitleBg.Transform.GetChild(0).GameObject.GetComponent<Label>() is { } title)
            title.Text = p.Title;
    }

    /// <summary>Copies the text on show (line breaks included) and says on the main screen's toast whether it was copied.</summary>
    public void OnClickCopy() => WindowServices.CopyText(Text?.Text ?? "", ToastY);
}
