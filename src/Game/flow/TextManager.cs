using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.UI;
using Game.Data;

namespace Game.Flow;

/// <summary>Placed in scenes; has no behaviour.</summary>
public sealed class TextManager : Behaviour { }
