using Engine;

namespace Game.Fight;

/// <summary>The controller of the two-plane variant.</summary>
public class gameConfigP2 : Behaviour
{
    public static GameObject? m_Player;

    public void playerHurt(float hp) => Log.Info("P2 hurt " + hp.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
