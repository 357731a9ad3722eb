using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Fight;

namespace Game.Enemies;

/// <summary>An empty marker that scene objects carry.</summary>
public class enemyBattle : Behaviour
{
}
