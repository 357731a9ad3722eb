namespace Game.Fight;

/// <summary>
/// What a beam hits: destructible enemy shots now, the enemy unit once it exists. One call per touching target
/// per tick; the target throttles and scales the damage itself.
/// </summary>
public interface IBeamTarget
{
    void laserHit(float _index);
}
