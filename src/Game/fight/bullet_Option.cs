using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Effects;
using Engine.Physics;

namespace Game.Fight;

/// <summary>Special behaviour of a shot.</summary>
public enum bullet_Option { none = 0, ice = 1, elastic = 2 }
