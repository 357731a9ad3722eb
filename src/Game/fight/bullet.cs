using Engine;

namespace Game.Fight;

/// <summary>A shot.</summary>
public class bullet : Behaviour
{
    /// <summary>Puts a shot back to its first state and counts an enemy shot off the budget.</summary>
    public void resrtPool() { }
}
