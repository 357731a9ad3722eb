using System.Numerics;
using Engine;
using Engine.Animation;

namespace Game.Fight;

/// <summary>A steady spin, scaled by an optional curve; the rotation of the first frame comes back at each disable.</summary>
public class PixelArsenalRotationScale : Behaviour
{
    public Vector3 rotateVector;
    public spaceEnum rotateSpace = spaceEnum.Local;
    public AnimationCurve? RotationScale;
    [NonSerialized] public float _NTime;
    [NonSerialized] public Vector3 lastrotation;

    protected override void OnEnable() => _NTime = 0;
    protected override void Start() => lastrotation = Transform.EulerAngles;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        _NTime += dt;
        var k = RotationScale != null && RotationScale.Length > 0 ? RotationScale.Evaluate(_NTime) : 1f;
        Transform.Rotate(rotateVector * (dt * k), rotateSpace == spaceEnum.World);
    }

    protected override void OnDisable()
    {
        _NTime = 0;
        Transform.EulerAngles = lastrotation;
    }
}
