/*
 * Keeps the chosen tab and shows the ListInputWin entry with the same index, hiding the others.
 * InputWinManager also calls OnClickStartTitle after a swipe to a page without a toggle.
 */
using Engine;
using Engine.UI;
using Game.Data;

namespace Game.Flow;

/// <summary>The five-tab bar of the main screen.</summary>
public sealed class ListStartTitleManager : Behaviour
{
    public GameObject?[] ListStartTitleWin = new GameObject?[5];
    public GameObject?[] ListInputWin = new GameObject?[5];
    public List<Label> ListTitleText = new();

    public static readonly string[] TabTexts = { "进阶", "商店", "关卡", "挑战", "设置" };

    /// <summary>Index (from 0) of the tab last chosen.</summary>
    public int Chosen { get; private set; } = 2;

    public void OnClickStartTitle(int index)
    {
        // An index out of range changes nothing, so the present tab stays chosen.
        if (index < 0 || index >= ListStartTitleWin.Length) return;
        Chosen = index;
        for (int i = 0; i < ListInputWin.Length; i++)
            ListInputWin[i]?.SetActive(i == index);
    }

    public void UpdateTranslate()
    {
        // Stops at the shorter list, so a bar with fewer labels is still translated.
        for (int i = 0; i < TabTexts.Length && i < ListTitleText.Count; i++)
            if (ListTitleText[i] != null) ListTitleText[i].Text = LanguageConfig.GetTranslate(TabTexts[i]);
    }
}
