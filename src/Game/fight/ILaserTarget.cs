
namespace Game.Fight;

/// <summary>
/// The older trailing beam's tick without a value, beside the value tick of <see cref="IBeamTarget"/> that every beam
/// uses. The enemy unit implements this one (the destructible shot needs only <see cref="IBeamTarget"/>).
/// </summary>
public interface ILaserTarget : IBeamTarget
{
    void laserHit();
}
