namespace Game.Fight;

/// <summary>
/// Values the weapons read from parts of the fight built elsewhere. The enemy turret writes the speed of its last
/// shot here (as its class-wide `bluteSpeed`), so the beam shot can follow it without knowing the turret.
/// </summary>
public static class WeaponSeams
{
    /// <summary>Minus the speed of the turret that ticked last; 0 before any turret has fired.</summary>
    public static float TurretShotSpeed;

    /// <summary>Class-wide values back to their start (tests only).</summary>
    public static void ResetForTests() => TurretShotSpeed = 0f;
}
