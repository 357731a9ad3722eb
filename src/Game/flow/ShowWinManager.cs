/*
 * Looks up two button captions in LanguageConfig by their Chinese keys whenever UpdateTranslate is
 * called.
 */
using Engine;
using Engine.UI;
using Game.Data;

namespace Game.Flow;

/// <summary>Labels of the shop tab.</summary>
public sealed class ShowWinManager : Behaviour
{
    public Label? ButtonText1, ButtonText2;

    /// <summary>
    /// The labels keep the strings set here, so a later language change needs another call; an
    /// unassigned label is skipped.
    /// </summary>
    public void UpdateTranslate()
    {
        if (ButtonText1 != null) ButtonText1.Text = LanguageConfig.GetTranslate("飞机商店");
        if (ButtonText2 != null) ButtonText2.Text = LanguageConfig.GetTranslate("飞机工厂");
    }
}
