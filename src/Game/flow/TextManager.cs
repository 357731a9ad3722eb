using Engine;

namespace Game.Flow;

/// <summary>Placed in scenes; has no behaviour.</summary>
public sealed class TextManager : Behaviour { }
