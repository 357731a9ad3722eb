
namespace Game.Fight;

/// <summary>Which components of its position <see cref="PixelArsenalFallow"/> follows.</summary>
public enum FallowType
{
    xyz = 0,
    x = 1,
    y = 2,
    z = 3,
}
