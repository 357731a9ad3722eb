using Engine;

namespace Game.Enemies;

/// <summary>An empty marker that scene objects carry.</summary>
public class enemyBattle : Behaviour
{
}
