
namespace Game.Fight;

/// <summary>Special behaviour of a shot.</summary>
public enum bullet_Option { none = 0, ice = 1, elastic = 2 }
