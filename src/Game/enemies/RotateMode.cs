
namespace Game.Enemies;

/// <summary>How <see cref="ShotWithRotation"/> turns the agent between volleys.</summary>
public enum RotateMode { Circle = 0, Loop = 1, PingPong = 2 }
