/*
 * Joins a language entry's toggle to the ToggleGroup on its parent when it starts, and on a click
 * passes the entry's label text to the SetLanguageWin above it.
 */
using Engine;
using Engine.Audio;
using Engine.UI;

namespace Game.UI;

/// <summary>One entry of the language list.</summary>
public sealed class LanguageButtonManager : Behaviour
{
    public Label? ButtonText;
    public Toggle? ToggleButton;

    protected override void Start()
    {
        if (ToggleButton != null && Transform.Parent?.GameObject.GetComponent<ToggleGroup>() is { } group)
            ToggleButton.Group = group;
    }

    /// <summary>Chooses this entry's language: arms the window's confirm button and names the choice.</summary>
    public void OnClickLanguageButton(AudioClip? clip)
    {
        WindowServices.PlayEffect(clip);
        // The window must be exactly three parents up, with the expected name and component;
        // otherwise the click plays its sound, logs an error and changes nothing.
        var win = Transform.Parent?.Parent?.Parent;
        if (win is null || win.GameObject.Name != SetLanguageWin.WindowName
            || win.GameObject.GetComponent<SetLanguageWin>() is not { } languageWin)
        {
            Log.Error("Error:未找到界面主物体，是否修改界面结构，请同步更新该函数结构");
            return;
        }
        if (languageWin.PlaySetButton != null) languageWin.PlaySetButton.Interactable = true;
        if (languageWin.PlaySetText != null) languageWin.PlaySetText.Text = ButtonText?.Text ?? "";
    }
}
