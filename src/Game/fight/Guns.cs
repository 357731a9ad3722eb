using Engine;

namespace Game.Fight;

/// <summary>A gun group.</summary>
public class Guns : Behaviour
{
    public void ClearMyBullets() { }
}
