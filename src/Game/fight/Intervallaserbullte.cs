using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Data;

namespace Game.Fight;

/// <summary>
/// A short beam-like shot: flies as the moving-object base, takes the turret speed as an enemy shot, leaves a
/// hit effect on enemies it passes and is destroyed once it crosses the top or bottom of the view.
/// </summary>
public class Intervallaserbullte : PhysicSys
{
    public GameObject? bluetEffect;
    public bool enemyBullte;

    protected override void Start()
    {
        if (enemyBullte) moveSpeed = WeaponSeams.TurretShotSpeed != 0f ? WeaponSeams.TurretShotSpeed : -5f;
    }

    protected override void FixedUpdate() => Clamp();

    /// <summary>Destroys the shot once it reaches the top or bottom edge of the main camera's view (x is not tested).</summary>
    public void Clamp()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var bottom = cam.ViewportToWorld(new Vector3(0f, 0f, 0f)).Y;
        var top = cam.ViewportToWorld(new Vector3(1f, 1f, 0f)).Y;
        var y = Transform.Position.Y;
        if (y >= top || y <= bottom) GameObject.Destroy(GameObject);
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (bluetEffect == null || !contact.Other.CompareTag(Tags.Enemy)) return;
        var fx = ObjectPool.GetInstance().GetObj(bluetEffect);
        fx.Transform.Position = Transform.Position;
        fx.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
    }
}
