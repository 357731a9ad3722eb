using Engine;

namespace Game.Fight;

/// <summary>A gun group.</summary>
public class Guns : Behaviour
{
    public void ClearMyBullets() { }
    public void SwitchOn() { }
    public void SwitchOff() { }
    public void SetBulletsSpeedMultiple(float m) { }
    public void SetShotSpeedMultiple(float m) { }
    public void Shot() { }
}
