
namespace Game.Enemies;

/// <summary>How <see cref="MoveTo"/> moves the agent.</summary>
public enum MoveType { Interpolation = 0, Uniform = 1, Physical = 2 }
