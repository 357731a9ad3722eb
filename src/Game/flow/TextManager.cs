using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.UI;

namespace Game.Flow;

/// <summary>Placed in scenes; has no behaviour.</summary>
public sealed class TextManager : Behaviour { }
