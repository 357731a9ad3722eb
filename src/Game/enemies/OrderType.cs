
namespace Game.Enemies;

/// <summary>Muzzle order of <see cref="ShotForOrder"/>; both fire in index order.</summary>
public enum OrderType { Order = 0, Reverse = 1 }
