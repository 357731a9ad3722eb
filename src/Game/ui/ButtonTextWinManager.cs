using Engine.UI;

namespace Game.UI;

/// <summary>The three-button question window; its button words come from the scene.</summary>
public sealed class ButtonTextWinManager : BoolTextWinManager
{
    public Label? Button1Text, Button2Text, Button3Text;
}
