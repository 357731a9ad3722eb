using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Game.Enemies;

/// <summary>An empty marker that scene objects carry.</summary>
public class enemyBattle : Behaviour
{
}
