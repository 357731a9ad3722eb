using System.Globalization;
using System.Numerics;
using Engine;
using Engine.BehaviourTrees;
using Engine.Physics;

namespace Game.Enemies;

/// <summary>Muzzle order of <see cref="ShotForOrder"/>; both fire in index order.</summary>
public enum OrderType { Order = 0, Reverse = 1 }
