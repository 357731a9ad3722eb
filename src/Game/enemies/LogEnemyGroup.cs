using Engine;

namespace Game.Enemies;

/// <summary>Marks an abyss enemy template with its formation id ("ID" in the formation library).</summary>
public class LogEnemyGroup : Behaviour
{
    public int EnemyID;
}
