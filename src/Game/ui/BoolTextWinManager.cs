/*
 * Puts a question text and a pair of yes and no handlers on top of PopupWindow. OpenWin wraps the
 * text in a Pending request, and ApplyContent copies a request's text to the label. The handlers
 * live in the base class's slots, addressed by Slot number.
 */
using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>The yes/no question window.</summary>
public class BoolTextWinManager : PopupWindow
{
    public Label? Text;

    public void OpenWin(string text) => RequestOpen(new Pending { Text = text ?? "" });

    protected override void ApplyContent(Pending p)
    {
        if (Text != null) Text.Text = p.Text;
    }

    /// <summary>
    /// A slot without a name here gives null.
    /// </summary>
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
