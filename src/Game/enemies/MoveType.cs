using System.Globalization;
using System.Numerics;
using Engine;
using Engine.BehaviourTrees;
using Engine.Physics;

namespace Game.Enemies;

/// <summary>How <see cref="MoveTo"/> moves the agent.</summary>
public enum MoveType { Interpolation = 0, Uniform = 1, Physical = 2 }
