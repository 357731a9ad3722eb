using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Effects;
using Engine.Physics;

namespace Game.Fight;

/// <summary>An empty shot component that old templates still name.</summary>
public class AOEBullet : Behaviour
{
}
