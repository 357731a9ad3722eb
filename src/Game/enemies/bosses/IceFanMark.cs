using Engine;

namespace Game.Enemies;

/// <summary>Counts the flights of a pooled shot (each return to the pool ends one), so a launcher can tell its own shot from a reuse.</summary>
public sealed class IceFanMark : Behaviour
{
    public int Flights { get; private set; }
    protected override void OnDisable() => Flights++;
}
