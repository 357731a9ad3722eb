using Engine;

namespace Game.Fight;

/// <summary>A shot.</summary>
public class bullet : Behaviour
{
    /// <summary>The shot budget generation this enemy shot was counted in; -1 when not counted.</summary>
    public int budgetGeneration = -1;

    /// <summary>Counts this enemy shot off the on-screen budget, once per count.</summary>
    public void CountOff() => gameConfig.CountOff(ref budgetGeneration);

    /// <summary>Puts a shot back to its first state and counts an enemy shot off the budget.</summary>
    public void resrtPool() => CountOff();
}
