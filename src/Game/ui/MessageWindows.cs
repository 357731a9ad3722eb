using Engine;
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

/// <summary>The yes/no question window.</summary>
public class BoolTextWinManager : PopupWindow
{
    public Label? Text;

    public void OpenWin(string text) => RequestOpen(new Pending { Text = text ?? "" });

    protected override void ApplyContent(Pending p)
    {
        if (Text != null) Text.Text = p.Text;
    }

    protected override string? DefaultLog(int slot) => slot switch
    {
        (int)Slot.Open => "openBoolTextWin",
        (int)Slot.Yes => "yesBoolTextWin",
        (int)Slot.No => "noBoolTextWin",
        (int)Slot.Close => "closeTextWin",
        _ => null,
    };

    public Event? YesEvent => HandlerOf(Slot.Yes);
    public Event? NoEvent => HandlerOf(Slot.No);
    public void SetYesEvent(Event yesEvent) => SetHandler((int)Slot.Yes, yesEvent);
    public void SetNoEvent(Event noEvent) => SetHandler((int)Slot.No, noEvent);
    public void StartYesEvent() => RunHandler((int)Slot.Yes);
    public void StartNoEvent() => RunHandler((int)Slot.No);
}

/// <summary>The three-button question window; its button words come from the scene.</summary>
public sealed class ButtonTextWinManager : BoolTextWinManager
{
    public Label? Button1Text, Button2Text, Button3Text;
}

/// <summary>The long-text window: a text with an optional title bar and a copy button.</summary>
public sealed class LongTextWinManager : PopupWindow
{
    public Label? Text;
    /// <summary>The title bar; its first child carries the title label.</summary>
    public GameObject? TitleBg;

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

    /// <summary>Copies the text on show (line breaks included) and confirms with the main screen's toast.</summary>
    public void OnClickCopy()
    {
        Platform.CopyToClipboard(Text?.Text ?? "");
        WindowServices.ShowToast(Game.Data.LanguageConfig.GetTranslate("复制成功"));
    }
}
