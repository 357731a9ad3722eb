using Engine;

namespace Game.Fight;

/// <summary>Space of <see cref="PixelArsenalRotationScale"/>'s turn.</summary>
public enum spaceEnum
{
    Local = 0,
    World = 1,
}
