using System.Collections;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Effects;
using Engine.UI;

namespace Game.Fight;

/// <summary>Space of <see cref="PixelArsenalRotationScale"/>'s turn.</summary>
public enum spaceEnum
{
    Local = 0,
    World = 1,
}
