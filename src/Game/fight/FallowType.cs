using System.Collections;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Effects;
using Engine.UI;

namespace Game.Fight;

/// <summary>Which components of its position <see cref="PixelArsenalFallow"/> follows.</summary>
public enum FallowType
{
    xyz = 0,
    x = 1,
    y = 2,
    z = 3,
}
