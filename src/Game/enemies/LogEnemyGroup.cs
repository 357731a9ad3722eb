using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Game.Enemies;

/// <summary>Marks an abyss enemy template with its formation id ("ID" in the formation library).</summary>
public class LogEnemyGroup : Behaviour
{
    public int EnemyID;
}
