using Engine;

namespace Game.Fight;

/// <summary>The player's plane (child 0 of a plane template).</summary>
public class playerConfig : Behaviour
{
    public bool isLocalUser = true;
    public string tmpPendakString = "";
}
